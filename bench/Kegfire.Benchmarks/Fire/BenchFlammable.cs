/*
 * Serves the fire benchmarks as a minimal prop: Burning only raises Lit and IsBurning stays false,
 * so Lit counts every time fire reaches the prop, not the number of props lit.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Benchmarks.Fire;

/// <summary>A prop that takes fire and is ready again at once, so every query in reach finds it.</summary>
public sealed class BenchFlammable : Component, IFlammable
{
    public float FlammableDistance { get; set; } = 1f;

    public bool IsBurning => false;

    public GameObject? FireParticle { get; set; }

    public float DestroyTime => 0f;

    public GameObject GO => GameObject;

    public int Lit { get; private set; }

    public void Burning(float delay) => Lit++;

    public void Init()
    {
    }

    public void AddToPool()
    {
    }

    public void UpdateFireFX()
    {
    }

    /// <summary>
    /// Only creates and positions the prop; the caller must add it to the registry itself.
    /// </summary>
    public static BenchFlammable Place(Scene scene, Vector3 at, float reach)
    {
        GameObject obj = scene.CreateObject("Prop");
        obj.Transform.Position = at;
        BenchFlammable f = obj.AddComponent<BenchFlammable>();
        f.FlammableDistance = reach;
        return f;
    }
}
