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

    // An arrow usually meets a few colliders as it lands (the prop, its parts, the ground), each a landing of its own:
    // that many landing sequences are made with the arrow and run again at every flight of the pooled arrow.
    private const int PreparedLandings = 4;

    private readonly LandingSteps[] _landings = new LandingSteps[PreparedLandings];
    private readonly Routine[] _landingRoutines = new Routine[PreparedLandings];

    /// <summary>Creates a fire arrow with its landing sequences prepared.</summary>
    public FireArrow()
    {
        for (int i = 0; i < PreparedLandings; i++)
        {
            _landings[i] = new LandingSteps(this);
            _landingRoutines[i] = PrepareRoutine(_landings[i]);
        }
    }

    /// <summary>
    /// Any collider the arrow's trigger meets is a landing; the fire follows a moment later. Each landing runs a
    /// prepared sequence that is not under way; beyond those a landing gets a new one.
    /// </summary>
    public override void OnTriggerContact(Collider other)
    {
        for (int i = 0; i < PreparedLandings; i++)
        {
            if (_landingRoutines[i] is { IsRunning: false, IsStepping: false } ended)
            {
                _landings[i].Other = other;
                _landingRoutines[i] = RestartRoutine(ended);
                return;
            }
        }

        StartRoutine(new LandingSteps(this) { Other = other });
    }

    /// <summary>
    /// The landing as a sequence that rewinds: the arrow sticks into <see cref="Other"/>; after the spreading time
    /// the fire passes to what it stuck into, to the flammables in reach and to the nearest trail segment; the arrow
    /// goes back to its pool at its destroy time.
    /// </summary>
    private sealed class LandingSteps(FireArrow arrow) : IEnumerator<Wait>
    {
        private int _stage;
        private Transform? _own;

        /// <summary>The collider the arrow landed on; set before each run, let go when the run ends.</summary>
        public Collider? Other { get; set; }

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_stage)
            {
                case 0:
                    arrow.FinishFlight();
                    arrow.StickInto(Other!);
                    arrow.MarkStuck();
                    _own = arrow._transform ?? arrow.Transform;
                    _own.KillTweens();
                    _stage = 1;
                    Current = Wait.ForSeconds(arrow.FireSpreadingTime);
                    return true;
                case 1:
                    if (EngineObject.IsAlive(Other) && Other.Transform.Root.GameObject.GetComponent<IFlammable>() is { } flammable)
                    {
                        flammable.Burning(0f);
                    }

                    arrow._controller?.BurnNearestFlammable(_own!, isPowder: false, isArrow: true);
                    _stage = 2;
                    Current = Wait.ForSeconds(arrow.DestroyTime - arrow.FireSpreadingTime);
                    return true;
                case 2:
                    _stage = 3;
                    arrow.Remove();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _stage = 0;
            _own = null;
            Current = default;
        }

        public void Dispose()
        {
            Other = null;
            _own = null;
        }
    }
}
