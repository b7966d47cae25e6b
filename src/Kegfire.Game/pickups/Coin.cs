using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Tweening;

namespace Kegfire.Game.Pickups;

/// <summary>
/// The money pickup. It spins where it lies and, once collected, flies to the player. A coin thrown out by a gold bomb
/// (or a tent, or a fallen swordsman) jumps in an arc to a landing point, rests, and then collects itself.
/// </summary>
public sealed class Coin : CollectableObject
{
    /// <summary>Seconds of the rise to the top of the arc.</summary>
    public const float RiseTime = 0.7f;

    /// <summary>Seconds of the fall from the top of the arc to the landing point.</summary>
    public const float FallTime = 1f;

    /// <summary>World height (m) a coin thrown out of a carrier lands at.</summary>
    public const float LandingHeight = 0.75f;

    private readonly Action _collecting;

    /// <summary>Creates a coin with its collection callback made once, so a throw allocates no delegate.</summary>
    public Coin() => _collecting = Collecting;

    /// <summary>
    /// Puts a carried coin into play: it leaves its carrier keeping its world position (before it shows, so that its
    /// trigger joins the world as a collider of its own rather than as a part of the carrier's body), shows, and is
    /// thrown (<see cref="Jump"/>) to a random point within <paramref name="scatter"/> metres of
    /// <paramref name="around"/> horizontally, at <see cref="LandingHeight"/>, resting <paramref name="delay"/> seconds.
    /// </summary>
    public void ThrowOut(Vector3 around, float scatter, float delay)
    {
        Transform.SetParent(null, keepWorldPose: true);
        GameObject.SetActive(true);
        Vector3 p = Random.InsideUnitSphere();
        Jump(new Vector3(around.X + (p.X * scatter), LandingHeight, around.Z + (p.Z * scatter)), delay);
    }

    /// <summary>
    /// Throws the coin in an arc to <paramref name="point"/> (world): 0.7 s up to an apex 3 to 5 units above the middle
    /// of the way (out-sine), 1 s down to the point (in-sine); <paramref name="delay"/> seconds after it lands (1.7 s
    /// after the throw) it counts as collected and flies to the player.
    /// </summary>
    public void Jump(Vector3 point, float delay)
    {
        if (_transform is null)
        {
            // A coin that waited inactive since the level started has not run its start hook yet.
            Init();
        }

        _transform!.Rotation = Quaternion.CreateFromAxisAngle(VectorMath.Up, Random.Range(0f, 180f) * (MathF.PI / 180f));
        float height = Random.Range(3f, 5f);
        Vector3 apex = ((_transform.Position + point) * 0.5f) + new Vector3(0f, height, 0f);
        _transform.TweenMove(apex, RiseTime).SetEase(Ease.OutSine);
        _transform.TweenMove(point, FallTime).SetEase(Ease.InSine).SetDelay(RiseTime);
        InvokeUnheld(_collecting, delay + RiseTime + FallTime);
    }

    /// <inheritdoc />
    protected override void OnStart() => Init();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        Rotation();
        MoveToPlayer();
    }
}
