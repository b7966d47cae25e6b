using Kegfire.Engine.Authoring;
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

    /// <summary>Creates a fire arrow with its landing sequences prepared: each landing sets fire a moment later.</summary>
    public FireArrow()
        : base(static arrow => new LandingSteps((FireArrow)arrow))
    {
    }

    /// <summary>
    /// The landing as a sequence that rewinds: the arrow sticks into <see cref="Arrow.Landing.Other"/>; after the spreading time
    /// the fire passes to what it stuck into, to the flammables in reach and to the nearest trail segment; the arrow
    /// goes back to its pool at its destroy time.
    /// </summary>
    private sealed class LandingSteps(FireArrow arrow) : Landing
    {
        private Transform? _own;

        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    arrow.FinishFlight();
                    arrow.StickInto(Other!);
                    arrow.MarkStuck();
                    _own = arrow._transform ?? arrow.Transform;
                    _own.KillTweens();
                    Stage = 1;
                    Current = Wait.ForSeconds(arrow.FireSpreadingTime);
                    return true;
                case 1:
                    if (EngineObject.IsAlive(Other) && Other.Transform.Root.GameObject.GetComponent<IFlammable>() is { } flammable)
                    {
                        flammable.Burning(0f);
                    }

                    arrow._controller?.BurnNearestFlammable(_own!, isPowder: false, isArrow: true);
                    Stage = 2;
                    Current = Wait.ForSeconds(arrow.DestroyTime - arrow.FireSpreadingTime);
                    return true;
                case 2:
                    Stage = 3;
                    arrow.Remove();
                    return false;
                default:
                    return false;
            }
        }

        public override void Reset()
        {
            base.Reset();
            _own = null;
        }

        public override void Dispose()
        {
            base.Dispose();
            _own = null;
        }
    }
}
