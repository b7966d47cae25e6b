using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Fire;

/// <summary>
/// Shows the burning front of the trail. Sparkling segments report their end points during the frame hooks; at the
/// end of the frame one sparkle effect is placed on each point, gliding from where it was, and sparkles no longer
/// needed go back to the particle pool. It also measures how far the nearest burning point is from the player,
/// which the game uses to hurry a fire that has fallen far behind.
/// </summary>
public sealed class SparklesManager : Component
{
    /// <summary>Fraction of the remaining way a sparkle glides per second (times the frame delta, clamped to 1).</summary>
    private const float GlideRate = 10f;

    private readonly List<Vector3> _points = [];
    private readonly List<Transform> _particles = [];
    private readonly List<Transform> _kept = [];
    private ObjectsController? _controller;
    private float _nearestBurningPointDist;

    /// <summary>The live instance, set in its creation hook.</summary>
    public static SparklesManager? Instance { get; private set; }

    /// <summary>
    /// Squared distance (m²) from the player to the nearest burning point reported in the last frame; 0 when there
    /// was none. Measured in the late-frame hook, so readers during a frame see the previous frame's value.
    /// </summary>
    public float NearestBurningPointDist => _nearestBurningPointDist;

    /// <summary>The sparkles in use, the i-th serving the i-th point of the last frame.</summary>
    internal IReadOnlyList<Transform> Particles => _particles;

    /// <summary>Reports a burning point (world position) for this frame; called from frame hooks.</summary>
    public void SetBurningPoint(Vector3 point) => _points.Add(point);

    /// <inheritdoc />
    protected override void OnCreate() => Instance = this;

    /// <inheritdoc />
    protected override void OnStart() => _controller = GameManager.Instance?.ObjectsController;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (_particles.Count > _points.Count)
        {
            Thin();
        }

        Place();
        Transform? player = GameManager.Instance?.Player?.Transform;
        _nearestBurningPointDist = player is null ? 0f : GetDistanceToNearest(player);
        _points.Clear();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Keeps, for each point, the sparkle nearest to it (of equally near ones the last in the list) and returns the
    /// others to the pool; the kept sparkles keep their order.
    /// </summary>
    private void Thin()
    {
        _kept.Clear();
        foreach (Vector3 point in _points)
        {
            Transform? nearest = null;
            float best = float.PositiveInfinity;
            foreach (Transform particle in _particles)
            {
                float d = Vector3.DistanceSquared(particle.Position, point);
                if (d <= best)
                {
                    best = d;
                    nearest = particle;
                }
            }

            if (nearest is not null)
            {
                _kept.Add(nearest);
            }
        }

        // Unneeded sparkles go back in list order, which is the order the pool hands them out again.
        PoolManager? pool = PoolManager.Instance;
        int count = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            Transform particle = _particles[i];
            if (_kept.Contains(particle))
            {
                _particles[count++] = particle;
            }
            else
            {
                pool?.ReturnParticle(particle.GameObject);
            }
        }

        _particles.RemoveRange(count, _particles.Count - count);
    }

    private void Place()
    {
        float t = Math.Clamp(GlideRate * Time.DeltaTime, 0f, 1f);
        for (int i = 0; i < _points.Count; i++)
        {
            Vector3 q = _points[i];
            if (i >= _particles.Count)
            {
                GameObject? sparkle = _controller?.GetParticleFromPool(Transform);
                if (sparkle is null)
                {
                    return;
                }

                _particles.Add(sparkle.Transform);
                sparkle.Transform.Position = q;
            }
            else
            {
                Transform particle = _particles[i];
                Vector3 p = particle.Position;
                particle.Position = p + ((q - p) * t);
            }
        }
    }

    private float GetDistanceToNearest(Transform target)
    {
        if (_points.Count == 0)
        {
            return 0f;
        }

        Vector3 at = target.Position;
        float best = float.PositiveInfinity;
        foreach (Vector3 point in _points)
        {
            best = MathF.Min(best, Vector3.DistanceSquared(at, point));
        }

        return best;
    }
}
