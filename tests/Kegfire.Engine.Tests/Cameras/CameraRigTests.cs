/*
 * Exercises the camera system through a simulated scene: a CameraBrain selects one VirtualCamera,
 * and its View is the picture that would be drawn. Each test places cameras with the Camera
 * helper, advances the shared SceneRig, then changes priorities, targets or gains and advances it
 * again. Results are read only after such a run, because the brain takes up changes as frames
 * pass. The frame that starts a blend still shows the old picture, so the blend tests run that
 * frame first and measure time from there.
 */
using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Tweening;

namespace Kegfire.Engine.Tests.Cameras;

public sealed class CameraRigTests
{
    private readonly SceneRig _rig = new();
    private readonly CameraBrain _brain;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every test starts with its own rig and
    /// brain and no activation order carries over.
    /// </summary>
    public CameraRigTests() => _brain = _rig.Create("Main Camera").AddComponent<CameraBrain>();

    /// <summary>
    /// Runs no frame itself, so the brain shows the new camera only after the caller's next Run.
    /// The order of calls matters, since equal priorities are decided by activation.
    /// </summary>
    private VirtualCamera Camera(string name, int priority, Vector3 position)
    {
        GameObject o = _rig.Create(name);
        o.Transform.Position = position;
        VirtualCamera c = o.AddComponent<VirtualCamera>();
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void The_highest_priority_live_camera_is_shown_and_ties_go_to_the_latest_activated()
    {
        // A cut finishes each switch within one frame, so a single Run is enough before positions
        // are compared.
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Cut, 0f);
        VirtualCamera castle = Camera("Castle", 20, new Vector3(0f, 10f, 0f));
        VirtualCamera zoom = Camera("Zoom", 9, new Vector3(5f, 5f, 0f));
        VirtualCamera overview = Camera("Overview", 10, new Vector3(-5f, 5f, 0f));
        _rig.Run(SceneRig.Frame);
        Assert.Same(castle, _brain.LiveCamera);
        Assert.Equal(castle.Transform.Position, _brain.View.Position);

        // With castle at 0, overview wins at 10 against zoom at 9.
        castle.Priority = 0;
        _rig.Run(SceneRig.Frame);
        Assert.Same(overview, _brain.LiveCamera);

        zoom.Priority = 11;
        _rig.Run(SceneRig.Frame);
        Assert.Same(zoom, _brain.LiveCamera);
        // The brain moves its own object as well as its View, so the main camera's transform must
        // match too.
        Assert.Equal(zoom.Transform.Position, _brain.Transform.Position);

        // Dropping to a tie: the camera re-prioritised last wins the tie.
        zoom.Priority = 10;
        _rig.Run(SceneRig.Frame);
        Assert.Same(zoom, _brain.LiveCamera);
        // Both cameras stand at 10. Switching overview off and on makes it the latest activated,
        // which takes the tie back from zoom without a priority change.
        overview.GameObject.SetActive(false);
        overview.GameObject.SetActive(true);
        _rig.Run(SceneRig.Frame);
        Assert.Same(overview, _brain.LiveCamera);

        // A camera that is not live does not count, whatever its priority.
        VirtualCamera hidden = Camera("Hidden", 99, Vector3.Zero);
        hidden.Enabled = false;
        _rig.Run(SceneRig.Frame);
        Assert.Same(overview, _brain.LiveCamera);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void A_change_blends_with_ease_in_out_over_the_default_blend_set_at_run_time(float seconds)
    {
        VirtualCamera castle = Camera("Castle", 20, new Vector3(0f, 10f, 0f));
        castle.Transform.Rotation = VectorMath.Euler(90f, 0f, 0f);
        VirtualCamera player = Camera("Player", 10, new Vector3(10f, 2f, 4f));
        player.FieldOfView = 60f;
        // The first camera ever shown appears at once, with no blend, because there is no earlier
        // picture to blend from.
        _rig.Run(SceneRig.Frame);
        Assert.Equal(castle.Transform.Position, _brain.View.Position);
        Assert.False(_brain.IsBlending);

        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, seconds);
        castle.Priority = 0;
        // This frame only starts the blend, at weight 0, so the view has not yet left castle. The
        // three runs below then add up to exactly the blend time.
        _rig.Run(SceneRig.Frame);
        Assert.True(_brain.IsBlending);
        Assert.Equal(castle.Transform.Position, _brain.View.Position);

        // Ease-in-out: a quarter of the way in, the view has covered less than a quarter; at half time, half.
        _rig.Run(seconds / 4f);
        // A linear blend would stand at 0.25 here and fail, while a smoothstep gives 3 × 0.25² − 2
        // × 0.25³ ≈ 0.156.
        Assert.InRange(_brain.BlendWeight, 0.1f, 0.2f);
        _rig.Run(seconds / 4f);
        Vector3 middle = Vector3.Lerp(castle.Transform.Position, player.Transform.Position, 0.5f);
        Assert.True(Vector3.Distance(middle, _brain.View.Position) < 1e-3f, $"view at {_brain.View.Position}, expected {middle}");
        // Castle keeps its default field of view. The midpoint of 50 against the player's 60 holds
        // only if that default is 40.
        Assert.Equal(50f, _brain.View.FieldOfView, 2);
        float halfAngle = VectorMath.Angle(castle.Transform.Rotation, player.Transform.Rotation) / 2f;
        // Halfway through, the rotation still to cover must be half the full angle between the two
        // cameras.
        Assert.Equal(halfAngle, VectorMath.Angle(_brain.View.Rotation, player.Transform.Rotation), 1);

        _rig.Run(seconds / 2f);
        Assert.False(_brain.IsBlending);
        Assert.Equal(player.View, _brain.View);
    }

    [Fact]
    public void A_blend_interrupted_by_another_change_starts_from_what_was_on_screen()
    {
        _brain.DefaultBlend = new CameraBlend(CameraBlendStyle.Linear, 2f);
        VirtualCamera a = Camera("A", 20, new Vector3(0f, 0f, 0f));
        VirtualCamera b = Camera("B", 10, new Vector3(8f, 0f, 0f));
        _rig.Run(SceneRig.Frame);
        a.Priority = 0;
        _rig.Run(SceneRig.Frame);
        // One second of a two second linear blend from x = 0 to x = 8 gives x = 4.
        _rig.Run(1f);
        Vector3 onScreen = _brain.View.Position;
        Assert.Equal(4f, onScreen.X, 3);

        a.Priority = 30;
        _rig.Run(SceneRig.Frame);
        Assert.Same(a, _brain.LiveCamera);
        // The new blend takes the mixed picture at x = 4 as its start. Starting from camera b
        // would make the view jump to 8.
        Assert.Equal(onScreen, _brain.View.Position);
        _rig.Run(1f);
        // Halfway from 4 back to 0 is 2; a blend that started at b would give 4.
        Assert.Equal(2f, _brain.View.Position.X, 3);
        Assert.NotNull(b);
    }

    [Fact]
    public void Follow_and_look_at_place_the_camera_in_world_space()
    {
        GameObject player = _rig.Create("Player");
        player.Transform.Position = new Vector3(3f, 0f, 3f);
        VirtualCamera zoom = Camera("Zoom", 10, Vector3.Zero);
        zoom.Follow = player.Transform;
        zoom.FollowOffset = new Vector3(0f, 6f, -6f);
        zoom.LookAt = player.Transform;
        _rig.Run(SceneRig.Frame);

        // Moving the player after a first frame proves that the target is followed continuously,
        // not sampled once. The expected position is (5, 0, 7) + (0, 6, −6) = (5, 6, 1), and the
        // aim from there to the player is (0, −6, 6), which is parallel to (0, −1, 1).
        player.Transform.Position = new Vector3(5f, 0f, 7f);
        _rig.Run(SceneRig.Frame);
        Assert.Equal(new Vector3(5f, 6f, 1f), _brain.View.Position);
        Vector3 forward = Vector3.Transform(VectorMath.Forward, _brain.View.Rotation);
        Assert.True(VectorMath.Angle(forward, new Vector3(0f, -1f, 1f)) < 0.01f);

        // Without an aim target the camera looks along its authored direction.
        zoom.LookAt = null;
        // The direction need not have unit length, as only its angle is compared.
        zoom.LookDirection = new Vector3(1f, -1f, 0f);
        _rig.Run(SceneRig.Frame);
        forward = Vector3.Transform(VectorMath.Forward, _brain.View.Rotation);
        Assert.True(VectorMath.Angle(forward, new Vector3(1f, -1f, 0f)) < 0.01f);
    }

    [Fact]
    public void Following_a_falling_body_tracks_where_it_is_drawn_between_physics_steps()
    {
        GameObject ball = _rig.Create("Ball");
        ball.Transform.Position = new Vector3(0f, 20f, 0f);
        ball.AddComponent<SphereCollider>();
        Rigidbody body = ball.AddComponent<Rigidbody>();
        VirtualCamera cam = Camera("Chase", 10, Vector3.Zero);
        cam.Follow = ball.Transform;
        cam.FollowOffset = new Vector3(0f, 2f, -5f);

        int framesBetweenSteps = 0;
        for (int i = 0; i < 20; i++)
        {
            _rig.Run(SceneRig.Frame);
            // The camera must use the interpolated pose, not the transform, or the ball would
            // appear to jitter against the view on frames between steps.
            Assert.Equal(body.InterpolatedPosition + cam.FollowOffset, _brain.View.Position);
            if (Vector3.Distance(body.InterpolatedPosition, ball.Transform.Position) > 1e-4f)
            {
                framesBetweenSteps++;
            }
        }

        // The check above only means something if the drawn pose really differs from the stepped one.
        Assert.True(framesBetweenSteps > 0);
    }

    [Fact]
    public void Noise_is_exactly_still_at_zero_gains_and_moves_smoothly_when_raised()
    {
        VirtualCamera cam = Camera("Shaky", 10, new Vector3(1f, 2f, 3f));
        cam.Transform.Rotation = VectorMath.Euler(20f, 30f, 0f);
        CameraNoise noise = cam.GameObject.AddComponent<CameraNoise>();
        // The gains are left at their defaults here, so this also requires a new CameraNoise to be
        // silent.
        var still = new CameraView(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        var views = new List<CameraView>();
        // The handler stays subscribed for the whole test, so the list is cleared before each
        // phase to keep the phases apart.
        _rig.Host.FrameFinished += () => views.Add(_brain.View);

        _rig.Run(1f);
        Assert.All(views, v => Assert.Equal(still, v));

        views.Clear();
        noise.AmplitudeGain = 1f;
        noise.FrequencyGain = 1f;
        _rig.Run(1f);
        float largest = views.Max(v => Vector3.Distance(v.Position, still.Position));
        // Pairs each frame with the next one to find the largest single move. Comparing it with
        // the largest offset tells a smooth shake from random jumps.
        float largestStep = views.Zip(views.Skip(1), (p, q) => Vector3.Distance(p.Position, q.Position)).Max();
        Assert.True(largest > 0.05f, $"the shake moved the view only {largest} m");
        Assert.True(largestStep < largest * 0.8f, $"one frame jumped {largestStep} m of a {largest} m shake");

        views.Clear();
        noise.AmplitudeGain = 0f;
        noise.FrequencyGain = 0f;
        // The shake must stop on the very first frame after the gains drop, without fading out,
        // because every recorded view has to equal the still one.
        _rig.Run(0.5f);
        Assert.All(views, v => Assert.Equal(still, v));
    }
}
