using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Tests.Support;

/// <summary>A flammable prop for tests: records when it was lit and can run an action inside its lighting.</summary>
public sealed class TestFlammable : Component, IFlammable, IExplodable
{
    public float FlammableDistance { get; set; } = 1f;

    public bool IsBurning { get; set; }

    public GameObject? FireParticle { get; set; }

    public float DestroyTime { get; set; }

    public GameObject GO => GameObject;

    public float ExplosionForce { get; set; } = 1f;

    public float ExplosionRadius { get; set; } = -1f;

    public bool IsExplosed { get; set; }

    /// <summary>Number of accepted lightings.</summary>
    public int BurnCount { get; private set; }

    /// <summary>Calls of <see cref="Burning"/>, accepted or not.</summary>
    public int BurningCalls { get; private set; }

    /// <summary>Game time of the first accepted lighting, or null.</summary>
    public double? LitAt { get; private set; }

    public int Hits { get; private set; }

    public Action? OnBurning { get; set; }

    public void Burning(float delay)
    {
        BurningCalls++;
        if (IsBurning)
        {
            return;
        }

        IsBurning = true;
        BurnCount++;
        LitAt ??= Time.TimeAsDouble;
        OnBurning?.Invoke();
    }

    public void AddExplosionForce(System.Numerics.Vector3 position)
    {
        Hits++;
        IsExplosed = true;
    }

    public void Init()
    {
    }

    public void AddToPool() => GameManager().ObjectsController!.AddObject(this);

    public void UpdateFireFX()
    {
    }

    private static Kegfire.Game.Flow.GameManager GameManager() => Kegfire.Game.Flow.GameManager.Instance!;
}
