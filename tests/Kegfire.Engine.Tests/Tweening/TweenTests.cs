/*
 * Covers how tweens on transforms and on getter/setter pairs start, ease, loop, complete and end
 * early. Each test creates tweens, advances the rig's fixed clock by whole frames and checks
 * values, callbacks and handles at chosen moments. Callbacks matter as much as values: they run
 * inside a step, where they may start or kill other tweens. Later tests cover destroyed objects,
 * scene reloads and running past the set capacity.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;

namespace Kegfire.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private readonly SceneRig _rig = new();

    private Transform NewTransform(string name = "Thing") => _rig.Create(name).Transform;

    [Fact]
    public void A_move_uses_the_default_out_quad_ease_and_lands_exactly_when_its_time_is_up()
    {
        Transform t = NewTransform();
        int completions = 0;
        t.TweenMove(new Vector3(8f, 0f, 0f), 1f).OnComplete(() => completions++);

        _rig.Run(0.5f);
        // OutQuad is at 0.75 halfway, and 0.75 * 8 = 6; a linear move would be at 4.
        Assert.Equal(6f, t.Position.X, 4);
        Assert.Equal(0, completions);

        _rig.Run(0.5f);
        // Compared without a tolerance, so the last step has to write the end value itself and not
        // a rounded interpolation.
        Assert.Equal(new Vector3(8f, 0f, 0f), t.Position);
        Assert.Equal(1, completions);

        _rig.Run(1f);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_duration_that_is_not_positive_lands_on_the_end_value_in_the_next_step(float duration)
    {
        Transform t = NewTransform();
        int completions = 0;
        // NaN is neither above nor below zero, so it has its own row: a plain test for zero or
        // less would let it through.
        t.TweenMove(new Vector3(1f, 2f, 3f), duration).OnComplete(() => completions++);

        _rig.Run(SceneRig.Frame * 3);

        Assert.Equal(new Vector3(1f, 2f, 3f), t.Position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_the_earlier_tween_left_the_value()
    {
        // Grow to 1.2 in 0.25 s, then shrink back to 1 after a 0.25 s delay: the second tween must start at 1.2.
        Transform t = NewTransform();
        t.LocalScale = Vector3.One;
        t.TweenScale(1.2f, 0.25f).SetEase(Ease.Linear);
        // Both tweens drive the same scale, and creating this one must not end the first.
        t.TweenScale(1f, 0.25f).SetDelay(0.25f).SetEase(Ease.Linear);

        _rig.Run(0.25f);
        Assert.Equal(1.2f, t.LocalScale.X, 4);
        _rig.Run(0.125f);
        // Halfway from 1.2 to 1 is 1.1. Had the start been read at creation, when the scale was 1,
        // the value here would be 1.
        Assert.Equal(1.1f, t.LocalScale.X, 4);
        _rig.Run(0.125f);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Theory]
    [InlineData(3, LoopType.Yoyo, 0.5f, 2f)]
    [InlineData(3, LoopType.Yoyo, 1.5f, 2f)]
    [InlineData(3, LoopType.Yoyo, 1.25f, 3f)]
    [InlineData(3, LoopType.Yoyo, 3f, 4f)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f)]
    [InlineData(2, LoopType.Restart, 1.25f, 1f)]
    [InlineData(2, LoopType.Restart, 2f, 4f)]
    [InlineData(-1, LoopType.Yoyo, 10.5f, 2f)]
    [InlineData(-1, LoopType.Yoyo, 11.25f, 3f)]
    [InlineData(-1, LoopType.Yoyo, 12.25f, 1f)]
    public void Loops_run_the_given_number_of_plays_in_the_given_direction(int loops, LoopType type, float at, float expectedX)
    {
        Transform t = NewTransform();
        // One play lasts 1 s, and the count is total plays, not repeats. With Yoyo each second
        // play runs backwards: at 1.25 s the move is a quarter of the way back, at 3, and two
        // plays end at 0. Restart jumps back to 0, so 1.25 s gives 1. For the endless rows, 11.25
        // s falls in a backward play (3) and 12.25 s in a forward one (1).
        t.TweenMove(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        _rig.Run(at);
        Assert.Equal(expectedX, t.Position.X, 4);
    }

    [Fact]
    public void Completion_waits_for_the_last_loop_and_an_endless_loop_never_completes()
    {
        Transform a = NewTransform("A");
        Transform b = NewTransform("B");
        bool aDone = false;
        bool bDone = false;
        Tween finite = a.TweenMoveY(1f, 0.5f).SetLoops(3, LoopType.Yoyo).OnComplete(() => aDone = true);
        Tween endless = b.TweenMoveY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => bDone = true);

        // Three plays of 0.5 s take 1.5 s, or 24 frames. This stops after 23, so the next single
        // frame must bring the completion.
        _rig.Run(1.4375f);
        Assert.False(aDone);
        _rig.Run(0.0625f);
        Assert.True(aDone);
        Assert.False(finite.IsActive);

        _rig.Run(20f);
        Assert.False(bDone);
        Assert.True(endless.IsActive);
    }

    [Fact]
    public void Killing_a_targets_tweens_leaves_the_value_where_it_is_runs_no_callback_and_spares_other_targets()
    {
        Transform victim = NewTransform("Victim");
        Transform bystander = NewTransform("Bystander");
        bool called = false;
        victim.TweenMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => called = true);
        victim.TweenScale(3f, 1f);
        bystander.TweenMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);

        _rig.Run(0.5f);
        // The move and the scale both belong to the victim, hence 2. The bystander has an
        // identical move and must still reach 10.
        Assert.Equal(2, victim.KillTweens());
        Vector3 held = victim.Position;
        _rig.Run(1f);

        Assert.Equal(held, victim.Position);
        Assert.Equal(5f, held.X, 4);
        Assert.False(called);
        Assert.False(victim.IsTweening());
        Assert.Equal(10f, bystander.Position.X, 4);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_runs_the_callback()
    {
        Transform t = NewTransform();
        bool called = false;
        t.TweenMove(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => called = true);
        _rig.Run(0.25f);
        // No frame runs after this, so both the jump to the end and the callback must happen
        // within the call.
        t.KillTweens(complete: true);
        Assert.Equal(new Vector3(10f, 0f, 0f), t.Position);
        Assert.True(called);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_tween_that_reuses_its_pooled_object()
    {
        Transform t = NewTransform();
        Tween first = t.TweenMoveY(5f, 1f);
        first.Kill();
        // Takes over the pooled object that the kill just released, so the first handle now refers
        // to an earlier use of it.
        Tween second = t.TweenMoveY(2f, 1f).SetEase(Ease.Linear);

        first.Kill();
        // If these calls got through, the second tween would wait 5 s, loop without end or throw
        // on completion, and the checks below would fail.
        first.SetDelay(5f).SetLoops(-1).OnComplete(() => throw new InvalidOperationException("stale callback ran"));

        Assert.False(first.IsActive);
        Assert.True(second.IsActive);
        Assert.NotEqual(first, second);
        _rig.Run(1f);
        Assert.Equal(2f, t.Position.Y, 4);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Callbacks_run_in_creation_order_and_a_tween_started_from_a_callback_continues_from_the_end_value()
    {
        Transform t = NewTransform();
        var order = new List<string>();
        t.TweenMoveY(1f, 0.5f).OnComplete(() =>
        {
            order.Add("first");
            // Starts from 1, the first tween's end value, so that value must be written before the
            // callback runs. Halfway to 3 is then 2.
            t.TweenMoveY(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("chained"));
        });
        NewTransform("Other").TweenMoveY(1f, 0.5f).OnComplete(() => order.Add("second"));

        _rig.Run(0.5f);
        Assert.Equal(["first", "second"], order);
        // The chained tween was created during this step but must not have moved the value yet.
        Assert.Equal(1f, t.Position.Y);

        _rig.Run(0.25f);
        Assert.Equal(2f, t.Position.Y, 4);
        _rig.Run(0.25f);
        Assert.Equal(["first", "second", "chained"], order);
        Assert.Equal(3f, t.Position.Y, 4);
    }

    [Fact]
    public void A_callback_that_kills_other_tweens_mid_step_stops_them_before_they_complete()
    {
        Transform a = NewTransform("A");
        Transform b = NewTransform("B");
        Transform c = NewTransform("C");
        var order = new List<string>();
        a.TweenMoveY(1f, 0.5f).OnComplete(() =>
        {
            order.Add("A");
            // Both tweens are due in this same step, and b comes later in creation order. Its last
            // write must not have been made before this callback, which is why b's position is
            // checked to be below 1.
            b.KillTweens();
            c.TweenMoveY(5f, 0.5f).OnComplete(() => order.Add("C"));
        });
        b.TweenMoveY(1f, 0.5f).OnComplete(() => order.Add("B"));
        // Runs longer than the others, to show that starting a move on c from the callback leaves
        // its scale tween alone.
        Tween other = c.TweenScale(2f, 0.75f);

        _rig.Run(0.5f);
        Assert.Equal(["A"], order);
        Assert.True(b.Position.Y < 1f);
        Assert.True(other.IsActive);

        _rig.Run(0.5f);
        Assert.Equal(["A", "C"], order);
        Assert.Equal(5f, c.Position.Y);
    }

    [Theory]
    [InlineData(1, 0.5f, 2f, 2f)]
    [InlineData(1, 0.25f, 1f, 1.5f)]
    [InlineData(2, 0.25f, 1f, 2f)]
    [InlineData(2, 0.5f, 2f, 0f)]
    [InlineData(1, 1f, 4f, 1f)]
    public void A_jump_follows_the_line_plus_one_parabolic_hop_per_jump(int jumps, float at, float expectedX, float expectedY)
    {
        // From (0, 0, 0) to (4, 1, 0): the line rises by 1; each hop peaks 2 above the line.
        Transform t = NewTransform();
        t.TweenJump(new Vector3(4f, 1f, 0f), 2f, jumps, 1f).SetEase(Ease.Linear);
        _rig.Run(at);
        float line = at;
        Assert.Equal(expectedX, t.Position.X, 4);
        // The rows give the hop alone, except at time 1, where they give the full height. One jump
        // at 0.25 has a hop of 4 * 2 * 0.25 * 0.75 = 1.5, and the line adds 0.25, so Y is 1.75.
        // Two jumps at 0.25 are at the first peak, so Y is 2.25.
        Assert.Equal(expectedY + (at < 1f ? line : 0f), t.Position.Y, 4);
    }

    [Fact]
    public void A_path_runs_at_even_speed_through_its_waypoints_in_all_three_axes()
    {
        // Waypoints on one straight line but unevenly spaced: half the time must be half the length.
        Transform straight = NewTransform("Straight");
        // The start at x = 0 counts as part of the path, making it 4 long, so half time means x =
        // 2. Giving each segment equal time would put it at 1.
        straight.TweenPath([new Vector3(1f, 0f, 0f), new Vector3(4f, 0f, 0f)], 1f, 10).SetEase(Ease.Linear);

        // An arc up and across, like a thrown arrow: start, a raised middle, the target.
        Transform arc = NewTransform("Arc");
        arc.Position = new Vector3(0f, 0f, 0f);
        var middle = new Vector3(3f, 4f, 2f);
        var end = new Vector3(6f, 0f, 4f);
        bool landed = false;
        arc.TweenPath([arc.Position, middle, end], 2f, 10).OnComplete(() => landed = true);

        float closestToMiddle = float.MaxValue;
        // Sampled once per frame, so the closest sample can miss the waypoint even when the curve
        // goes through it. Frames are roughly 0.5 apart there, and the 0.35 limit allows for that
        // gap.
        _rig.Host.FrameFinished += () => closestToMiddle = MathF.Min(closestToMiddle, Vector3.Distance(arc.Position, middle));
        _rig.Run(0.5f);
        Assert.Equal(2f, straight.Position.X, 1);
        Assert.Equal(0f, straight.Position.Y, 4);

        _rig.Run(1.5f);
        Assert.True(landed);
        Assert.Equal(end, arc.Position);
        Assert.True(closestToMiddle < 0.35f, $"the arc passed {closestToMiddle} from its middle waypoint");
    }

    [Fact]
    public void A_rotation_turns_the_short_way_round()
    {
        Transform t = NewTransform();
        t.EulerAngles = new Vector3(0f, 350f, 0f);
        t.TweenRotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        _rig.Run(0.5f);
        // From 350 to 10 degrees the short way passes through 0 at half time; the long way would
        // be at 180. Measuring the angle between rotations keeps a yaw just under 360 from looking
        // far from 0.
        Assert.True(VectorMath.Angle(t.Rotation, Quaternion.Identity) < 0.5f, $"at half time the yaw is {t.EulerAngles.Y}");
        _rig.Run(0.5f);
        Assert.True(VectorMath.Angle(t.Rotation, VectorMath.Euler(0f, 10f, 0f)) < 0.01f);
    }

    [Fact]
    public void Getter_setter_tweens_drive_any_value_and_die_with_their_target()
    {
        float clip = 0f;
        ColorF color = ColorF.Black;
        var owner = new object();
        TweenSystem tweens = _rig.Scene.Tweens();
        // Has no target, so killing the owner's tweens must pass it by and let it reach 1.
        tweens.To(() => clip, v => clip = v, 1f, 1f).SetEase(Ease.Linear);
        tweens.To(() => color, c => color = c, ColorF.White, 1f, owner).SetEase(Ease.Linear);

        _rig.Run(0.5f);
        Assert.Equal(0.5f, clip, 4);
        Assert.Equal(0.5f, color.G, 4);

        Assert.Equal(1, tweens.Kill(owner));
        _rig.Run(0.5f);
        Assert.Equal(1f, clip, 4);
        Assert.Equal(0.5f, color.G, 4);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_without_its_callback()
    {
        GameObject doomed = _rig.Create("Doomed");
        bool called = false;
        Tween tween = doomed.Transform.TweenMoveY(3f, 0.5f).OnComplete(() => called = true);
        _rig.Run(0.125f);
        _rig.Scene.Destroy(doomed);
        // Runs well past the tween's 0.5 s, so a callback that was still pending would have fired.
        _rig.Run(1f);
        Assert.False(called);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_scene_reload_kills_every_tween_without_completing_it()
    {
        var log = new List<float>();
        float value = 0f;
        _rig.Scene.Load(s => s.CreateObject("Root"));
        TweenSystem tweens = _rig.Scene.Tweens();
        tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        tweens.To(() => value, v => value = v, 1f, 1f).OnComplete(() => log.Add(value));
        _rig.Run(0.25f);

        _rig.Scene.RequestReload();
        _rig.Run(0.0625f);
        // Taken after the frame that carries out the reload, because a write during that frame is
        // allowed. Only later changes would show a surviving tween.
        float after = value;
        _rig.Run(2f);

        Assert.Equal(0, tweens.ActiveCount);
        Assert.Empty(log);
        Assert.Equal(after, value);
    }

    /// <summary>Starts a getter/setter tween from its disable hook, as a fading element might while it is torn down.</summary>
    private sealed class FadeOnDisable : Component
    {
        /// <summary>
        /// Static because the reload discards the component, and the test holds no reference to it.
        /// It therefore has to be reset before counting.
        /// </summary>
        public static int Writes;

        /// <summary>
        /// Lasts 5 s, longer than the run that follows, so a survivor would show up both as writes
        /// and in the active count.
        /// </summary>
        protected internal override void OnDisable() => Scene.Tweens().To(() => 0f, _ => Writes++, 1f, 5f);
    }

    [Fact]
    public void A_tween_started_by_a_disable_hook_during_a_reload_does_not_run_in_the_rebuilt_scene()
    {
        bool first = true;
        _rig.Scene.Load(s =>
        {
            GameObject root = s.CreateObject("Root");
            // Only the first build gets the hook, so a later write could come only from the scene
            // that was torn down.
            if (first)
            {
                root.AddComponent<FadeOnDisable>();
                first = false;
            }
        });
        _rig.Run(0.125f);

        _rig.Scene.RequestReload();
        _rig.Run(0.0625f);
        FadeOnDisable.Writes = 0;
        _rig.Run(1f);

        Assert.Equal(0, FadeOnDisable.Writes);
        Assert.Equal(0, _rig.Scene.Tweens().ActiveCount);
    }

    [Fact]
    public void Tweens_beyond_the_set_capacity_still_run()
    {
        TweenSystem tweens = _rig.Scene.Tweens();
        tweens.SetCapacity(4, 1);
        // ToList matters: Select is lazy, so without it the final check would create twelve new
        // transforms that were never tweened.
        var targets = Enumerable.Range(0, 12).Select(i => NewTransform($"T{i}")).ToList();
        foreach (Transform t in targets)
        {
            t.TweenMoveY(2f, 0.5f);
        }

        _rig.Run(0.5f);
        Assert.All(targets, t => Assert.Equal(2f, t.Position.Y));
    }
}
