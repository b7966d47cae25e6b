/*
 * Counts calls of AddExplosionForce and marks itself exploded, ignoring the position and moving
 * nothing, so a test can read the hits back; AddToPool goes through the inherited controller and
 * does nothing while that is null.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Tests.Support;

/// <summary>An explodable that cannot burn, like a barrier.</summary>
public sealed class TestBarrier : BaseObject, IExplodable
{
    public float ExplosionForce { get; set; } = 1f;

    public float ExplosionRadius { get; set; } = 4f;

    public bool IsExplosed { get; set; }

    public float DestroyTime { get; set; }

    public GameObject GO => GameObject;

    public int Hits { get; private set; }

    public void AddExplosionForce(Vector3 position)
    {
        Hits++;
        IsExplosed = true;
    }

    public void AddToPool() => _controller?.AddObject(this);
}
