using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Characters;

/// <summary>
/// A burning arrow. It flies like a plain arrow but hurts nobody by itself: a moment after it lands it sets fire to
/// what it stuck into, to every flammable in reach and to the trail's segment nearest to it, wherever that lies.
/// </summary>
public sealed class FireArrow : Arrow, ISpreadable
{
    /// <summary>Seconds from landing until the arrow sets fire to its surroundings.</summary>
    [Authored]
    public float FireSpreadingTime { get; private set; }

    /// <summary>Any collider the arrow's trigger meets is a landing; the fire follows a moment later.</summary>
    public override void OnTriggerContact(Collider other) => StartRoutine(Landing(other));

    private IEnumerator<Wait> Landing(Collider other)
    {
        FinishFlight();
        StickInto(other);
        MarkStuck();
        Transform own = _transform ?? Transform;
        own.KillTweens();
        yield return Wait.ForSeconds(FireSpreadingTime);
        if (EngineObject.IsAlive(other) && other.Transform.Root.GameObject.GetComponent<IFlammable>() is { } flammable)
        {
            flammable.Burning(0f);
        }

        _controller?.BurnNearestFlammable(own, isPowder: false, isArrow: true);
        yield return Wait.ForSeconds(DestroyTime - FireSpreadingTime);
        Remove();
    }
}
