using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Fire;

/// <summary>
/// One short piece of the powder trail. Once lit it sparkles at its far end, sets fire to what lies in reach (the
/// player included), passes the fire to the segments linked to it, turns black, melts away and goes back to the
/// powder pool, looking new again for its next use.
/// </summary>
public sealed class Powder : BaseObject, IFlammable, ISpreadable
{
    /// <summary>The material property whose rise from its start value to 1 dissolves the segment.</summary>
    public const string ClipProperty = "_Clip";

    /// <summary>Metres by which every other heap of the trail stands higher than its neighbours.</summary>
    private const float RaisedHeapLift = 0.003f;

    // Sized for the usual links (the segments before and after, and one where the trail crosses itself) when the
    // segment is made, so a pooled segment's first use in play does not grow the list.
    private readonly List<Powder> _nearPowders = new(4);
    private GameManager? _gameManager;
    private bool _isSparklesActive;
    private bool _linksCached;
    private Material? _material;
    private float _clip;
    private ColorF _color;
    private ColorF _emission;
    private Routine _burnRoutine;
    private float _burnDelay;
    private bool _heapCached;
    private bool _raised;
    private Vector3 _heapPosition;
    private Quaternion _heapRotation;
    private Vector3 _heapScale;

    /// <summary>Seconds from the start of the sparkle until the segment sets fire to what lies in reach (authored).</summary>
    [Authored]
    public float FireSpreadingTime { get; private set; }

    /// <summary>Squared reach of the contract; segments are never candidates of the registry, so nothing reads it (authored).</summary>
    [Authored]
    public float FlammableDistance { get; private set; }

    /// <summary>
    /// Seconds from the start of the sparkle until the segment turns black, not counting the burn wait (authored);
    /// expected not smaller than <see cref="FireSpreadingTime"/>.
    /// </summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>The contract's fire effect; a segment has none of its own.</summary>
    [Authored]
    public GameObject? FireParticle { get; set; }

    /// <summary>The visible segment (authored); its material carries the colour and the "_Clip" dissolve value.</summary>
    [Authored]
    internal MeshRenderer? body;

    /// <summary>The far end of the segment, where its sparkle shows (authored).</summary>
    [Authored]
    internal Transform? endPoint;

    /// <summary>
    /// Colour the heap takes while it burns, from its sparkle until it chars (authored; fully clear: the heap keeps
    /// its own colour), so the stretch of trail just lit glows behind the fire front.
    /// </summary>
    [Authored]
    internal ColorF glowColor = ColorF.Clear;

    /// <summary>Light the heap gives off while it burns, with <see cref="glowColor"/> (authored; black: none).</summary>
    [Authored]
    internal ColorF glowEmission = ColorF.Black;

    /// <summary>True from the accepted <see cref="Burning"/> call until the segment is back in the pool.</summary>
    public bool IsBurning { get; private set; }

    /// <summary>The segment's scene object.</summary>
    public GameObject GO => GameObject;

    /// <summary>True while the segment reports its end point to the sparkles each frame.</summary>
    public bool IsSparkling => _isSparklesActive;

    /// <summary>The segments this one passes its fire to.</summary>
    public IReadOnlyList<Powder> NearPowders => _nearPowders;

    /// <summary>
    /// Lights the segment after <paramref name="delay"/> seconds (0 or less: within this call). Ignored while it
    /// burns, and while it rests in the pool.
    /// </summary>
    public void Burning(float delay)
    {
        if (IsBurning || !GameObject.ActiveSelf)
        {
            return;
        }

        IsBurning = true;

        // A segment burns many times over its life in the pool, so every light runs the same burning routine
        // again. Only a light while the routine's last step is still under way needs a routine of its own.
        _burnDelay = delay;
        _burnRoutine = _burnRoutine is { IsRunning: false, IsStepping: false }
            ? RestartRoutine(_burnRoutine)
            : StartRoutine(new BurnSteps(this));
    }

    /// <summary>Creates a segment with its burning routine prepared, so that lighting it allocates nothing.</summary>
    public Powder() => _burnRoutine = PrepareRoutine(new BurnSteps(this));

    /// <summary>
    /// Links <paramref name="p"/> as a segment to pass the fire to, unless it is linked already or is this segment
    /// (passing the fire on unlinks each neighbour from this one, which must not shift the list being walked).
    /// </summary>
    public void AddNearPowder(Powder p)
    {
        if (p != this && !_nearPowders.Contains(p))
        {
            _nearPowders.Add(p);
        }
    }

    /// <summary>Drops the link to <paramref name="p"/> if there is one.</summary>
    public void RemoveNearPowder(Powder p) => _nearPowders.Remove(p);

    /// <summary>
    /// Shapes the visible heap to run from this segment back to <paramref name="previous"/> (the segment laid before
    /// it), overrunning both ends by half the heap's width so that neighbouring heaps meet
    /// without a gap however far apart they were laid and close the outer corner where the trail turns (up to a right
    /// angle). With no previous segment, or one at the same spot, the heap keeps its authored shape. Called by the
    /// trail when the segment joins it, in the frame hook that lays it or the registry's start hook.
    /// </summary>
    internal void ReachBackTo(Powder? previous)
    {
        // Neighbouring heaps overlap; their tops alternate by a few millimetres so the overlap never flickers between
        // the two, which shows once one of them glows or chars and the other does not.
        _raised = previous is not null && !previous._raised;
        if (body is null)
        {
            return;
        }

        Transform heap = body.Transform;
        Transform segment = Transform;
        if (heap == segment || heap.Parent != segment)
        {
            return;
        }

        if (!_heapCached)
        {
            _heapCached = true;
            _heapPosition = heap.LocalPosition;
            _heapRotation = heap.LocalRotation;
            _heapScale = heap.LocalScale;
        }

        Vector3 local = previous is null ? default : segment.InverseTransformPoint(previous.Transform.Position);
        var flat = new Vector3(local.X, 0f, local.Z);
        float length = flat.Length();
        if (previous is null || !float.IsFinite(length) || length < 1e-4f)
        {
            heap.LocalPosition = _heapPosition;
            heap.LocalRotation = _heapRotation;
            heap.LocalScale = _heapScale;
            return;
        }

        float lift = _raised ? RaisedHeapLift : 0f;
        heap.LocalPosition = new Vector3(flat.X * 0.5f, _heapPosition.Y + lift, flat.Z * 0.5f);
        heap.LocalRotation = VectorMath.LookRotation(flat / length);
        heap.LocalScale = new Vector3(_heapScale.X, _heapScale.Y, length + _heapScale.X);
    }

    /// <summary>Not supported: segments join the registry through the trail, not by themselves.</summary>
    public void AddToPool() => throw new NotSupportedException("Powder segments are registered by the trail.");

    /// <summary>Not supported: a segment has no fire effect of its own.</summary>
    public void UpdateFireFX() => throw new NotSupportedException("Powder segments have no fire effect.");

    /// <inheritdoc />
    protected override void OnStart()
    {
        CacheLinks();
        SetSparkling(_isSparklesActive);
    }

    /// <summary>While sparkling, reports the far end of the segment as a burning point for the sparkles.</summary>
    protected override void OnFrame()
    {
        if (_isSparklesActive && endPoint is not null && SparklesManager.Instance is { } sparkles && sparkles.Scene == Scene)
        {
            sparkles.SetBurningPoint(endPoint.Position);
        }
    }

    /// <summary>
    /// Turns the sparkle on or off. The component takes part in the frame hooks only while it sparkles, so the many
    /// segments lying in a long trail cost nothing per frame; its routines run on either way.
    /// </summary>
    private void SetSparkling(bool value)
    {
        _isSparklesActive = value;
        Enabled = value;
    }

    private void CacheLinks()
    {
        if (_linksCached)
        {
            return;
        }

        _linksCached = true;
        Init();

        // The renderer owns its material, so each segment chars and melts on its own copy; the start values are
        // what a segment taken from the pool is restored to.
        _material = body?.Material;
        _clip = _material?.GetFloat(ClipProperty) ?? 0f;
        _color = _material?.Color ?? ColorF.White;
        _emission = _material?.Emission ?? ColorF.Black;
        _gameManager = GameManager.Instance;
    }

    /// <summary>
    /// Runs the next stretch of the burn up to its next wait, or to its end (false). The stages in order: the light's
    /// delay; the sparkle until the fire spreads; the burn time until the fire passes to the linked segments; the
    /// rest of the destroy time until the segment chars; the melt; the return to the pool.
    /// </summary>
    private bool NextBurnStep(BurnSteps steps, out Wait wait)
    {
        switch (steps.Stage)
        {
            case BurnStage.Delay:
                steps.Stage = BurnStage.Sparkle;
                // The delay of the light that started this run, read at its first step (a prepared routine's first run
                // is not rewound, so it cannot be taken when the steps are reset).
                if (_burnDelay > 0f)
                {
                    wait = Wait.ForSeconds(_burnDelay);
                    return true;
                }

                goto case BurnStage.Sparkle;

            case BurnStage.Sparkle:
                // A segment lit before its first start hook (laid and lit in one frame) still needs its links.
                CacheLinks();
                SetSparkling(true);
                if (_material is not null && glowColor.A > 0f)
                {
                    _material.Color = glowColor;
                    _material.Emission = glowEmission;
                }

                steps.Stage = BurnStage.Spread;
                wait = Wait.ForSeconds(FireSpreadingTime);
                return true;

            case BurnStage.Spread:
                _controller?.BurnNearestFlammable(_transform!, isPowder: true, isArrow: false);
                steps.Stage = BurnStage.PassFire;
                wait = Wait.ForSeconds(_gameManager?.PowderBurnTime ?? 0f);
                return true;

            case BurnStage.PassFire:
                SetSparkling(false);
                for (int i = 0; i < _nearPowders.Count; i++)
                {
                    Powder next = _nearPowders[i];
                    next.Burning(0f);
                    next.RemoveNearPowder(this);
                }

                _nearPowders.Clear();
                steps.Stage = BurnStage.Char;
                wait = Wait.ForSeconds(DestroyTime - FireSpreadingTime);
                return true;

            case BurnStage.Char:
                if (_material is not null)
                {
                    _material.Color = ColorF.Black;
                    _material.Emission = ColorF.Black;
                }

                Destroy();
                steps.Clip = _clip;
                steps.Stage = BurnStage.Melt;
                goto case BurnStage.Melt;

            case BurnStage.Melt:
                // One frame's time of clip per five frames' time: about 0.2 per second.
                if (steps.Clip < 1f)
                {
                    steps.Clip += Time.DeltaTime;
                    _material?.SetFloat(ClipProperty, steps.Clip);
                    wait = Wait.ForSeconds(5f * Time.DeltaTime);
                    return true;
                }

                steps.Stage = BurnStage.Done;
                IsBurning = false;

                // The pool deactivates the segment here, which ends its routine; the lines below still run because
                // they belong to the step under way, so the segment rests in the pool looking new.
                _controller?.RemoveObject(this);
                if (_material is not null)
                {
                    _material.SetFloat(ClipProperty, _clip);
                    _material.Color = _color;
                    _material.Emission = _emission;
                }

                wait = default;
                return false;

            default:
                wait = default;
                return false;
        }
    }

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(float fireSpreadingTime, float destroyTime, float flammableDistance, Transform? end, MeshRenderer? renderer = null)
    {
        body = renderer;
        FireSpreadingTime = fireSpreadingTime;
        DestroyTime = destroyTime;
        FlammableDistance = flammableDistance;
        endPoint = end;
    }

    private enum BurnStage
    {
        Delay,
        Sparkle,
        Spread,
        PassFire,
        Char,
        Melt,
        Done,
    }

    /// <summary>
    /// The burning routine as a step sequence that can be rewound: <see cref="Reset"/> starts it over (its first step
    /// reads the segment's latest light delay), so a segment that burns again and again allocates nothing for its
    /// routine.
    /// </summary>
    private sealed class BurnSteps : IEnumerator<Wait>
    {
        private readonly Powder _powder;
        private Wait _current;

        public BurnSteps(Powder powder)
        {
            _powder = powder;
            Reset();
        }

        public BurnStage Stage { get; set; }

        public float Clip { get; set; }

        public Wait Current => _current;

        object System.Collections.IEnumerator.Current => _current;

        public bool MoveNext() => _powder.NextBurnStep(this, out _current);

        public void Reset()
        {
            Clip = 0f;
            Stage = BurnStage.Delay;
            _current = default;
        }

        public void Dispose()
        {
        }
    }
}
