using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Tests.Support;

/// <summary>A flammable world object built on the game's base object, for the registry's removal rules.</summary>
public sealed class TestProp : BaseObject, IFlammable
{
    public float FlammableDistance { get; set; } = 1f;

    public bool IsBurning { get; set; }

    public GameObject? FireParticle { get; set; }

    public float DestroyTime { get; set; }

    public GameObject GO => GameObject;

    public void Burning(float delay) => IsBurning = true;

    public void AddToPool() => _controller?.AddObject(this);

    public void UpdateFireFX()
    {
    }

    public void RaiseDestroy() => Destroy();
}
