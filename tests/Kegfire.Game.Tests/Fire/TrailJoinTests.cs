using System.Numerics;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Fire;

[Collection(ShippedRunGroup.Name)]
public class TrailJoinTests(ShippedRuns runs, ITestOutputHelper output)
{
    private static float Heading(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z);

    private static float TurnDegrees(float a, float b)
    {
        float d = MathF.Abs(b - a) % (2f * MathF.PI);
        return (d > MathF.PI ? (2f * MathF.PI) - d : d) * 180f / MathF.PI;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>
    /// Fails unless the segment's heap lies along the ground from the segment to <paramref name="previous"/> and runs
    /// at least half its width past both ends: then neighbouring heaps overlap and close the outer corner of any turn
    /// up to a right angle.
    /// </summary>
    private static void AssertHeapSpans(HeapSpan heap, Vector3 previous, string what)
    {
        Vector3 at = heap.At;
        Vector3 a = heap.A, b = heap.B;
        float halfWidth = 0.5f * Flat(heap.Left, heap.Right);
        float length = Flat(previous, at);
        var u = Vector2.Normalize(new Vector2(previous.X - at.X, previous.Z - at.Z));
        float Along(Vector3 v) => Vector2.Dot(new Vector2(v.X - at.X, v.Z - at.Z), u);
        float Across(Vector3 v) => MathF.Abs((u.X * (v.Z - at.Z)) - (u.Y * (v.X - at.X)));
        float from = MathF.Min(Along(a), Along(b)), to = MathF.Max(Along(a), Along(b));
        Assert.True(Across(a) < 1e-3f && Across(b) < 1e-3f, $"{what}: the heap runs {Across(a):0.000} and {Across(b):0.000} off the line to the segment before");
        Assert.True(from <= -halfWidth + 2e-3f && to >= length + halfWidth - 2e-3f, $"{what}: the heap covers {from:0.000} to {to:0.000} of the {length:0.000} to the segment before (half width {halfWidth:0.000})");
    }

    // Under the pilot, the heaps of the pre-laid chain and of the laid trail overlap into one line, and the first segments the barrel lays carry on from the level's pre-laid chain as the laid trail
    // carries on from itself: the step from the chain's head to the first laid segment and the turn there are no
    // larger than the laid trail's own steps and turns.
    [Theory]
    [MemberData(nameof(ShippedContent.Levels), MemberType = typeof(ShippedContent))]
    public void The_laid_trail_carries_on_from_the_pre_laid_chain_as_it_carries_on_from_itself(int level)
    {
        RunTrail recorded = runs.Of(level).Trail;
        Assert.True(recorded.ChainCount >= 2, $"level {level} has {recorded.ChainCount} pre-laid segments");
        Assert.True(recorded.Reached, $"level {level}: {recorded.Laid} segments laid in 30 s");
        IReadOnlyList<Vector3> trail = recorded.Positions;

        int join = recorded.ChainCount;
        float joinStep = Flat(trail[join], trail[join - 1]);
        float turnIn = TurnDegrees(Heading(trail[join - 2], trail[join - 1]), Heading(trail[join - 1], trail[join]));
        float turnOut = TurnDegrees(Heading(trail[join - 1], trail[join]), Heading(trail[join], trail[join + 1]));
        float longestLaid = 0f, widestLaid = 0f;
        for (int i = join + 1; i < trail.Count; i++)
        {
            longestLaid = MathF.Max(longestLaid, Flat(trail[i], trail[i - 1]));
            if (i > join + 1)
            {
                widestLaid = MathF.Max(widestLaid, TurnDegrees(Heading(trail[i - 2], trail[i - 1]), Heading(trail[i - 1], trail[i])));
            }
        }

        output.WriteLine($"level {level}: chain head {trail[join - 1]}, first laid {trail[join]}, step {joinStep:0.000} (laid up to {longestLaid:0.000}), turn in {turnIn:0.0}° out {turnOut:0.0}° (laid up to {widestLaid:0.0}°)");
        for (int i = 1; i < recorded.Spans.Count; i++)
        {
            AssertHeapSpans(recorded.Spans[i], trail[i - 1], $"level {level}, segment {i} ({(i < join ? "pre-laid" : "laid")})");
        }

        float spacing = recorded.PowderSpawnDist;
        Assert.True(joinStep >= 0.8f * spacing && joinStep <= longestLaid + 0.01f, $"level {level}: {joinStep:0.000} from the chain's head to the first laid segment; laid steps are {spacing} to {longestLaid:0.000}");
        Assert.True(MathF.Max(turnIn, turnOut) <= MathF.Max(widestLaid, 5f), $"level {level}: the trail turns {turnIn:0.0}° and {turnOut:0.0}° where the chain meets the laid trail; the laid trail turns at most {widestLaid:0.0}°");
    }

    // A slow frame lays a segment far past the laying distance, and a sharp turn swings the next one round; the heaps
    // still meet.
    [Fact]
    public void Heaps_reach_back_across_long_steps_and_sharp_turns()
    {
        GameWorld world = ShippedContent.Load(storedLevel: 0);
        world.RunFrames(1);
        Vector3[] points = [new(20f, 0f, 20f), new(20f, 0f, 20.3f), new(20f, 0f, 20.9f), new(20.45f, 0f, 21.16f), new(20.8f, 0f, 20.8f)];
        Powder previous = world.Registry.PlacedPowder[^1];
        for (int i = 0; i < points.Length; i++)
        {
            Powder laid = world.Lay(points[i]);
            AssertHeapSpans(HeapSpan.Of(laid), previous.Transform.Position, $"segment {i}");

            // Overlapping neighbours never share a top, so the overlap shows one of them steadily.
            float step = MathF.Abs(laid.body!.Transform.Position.Y - previous.body!.Transform.Position.Y);
            Assert.True(step >= 0.002f, $"segment {i}: its heap's top is {step:0.0000} from the one before");
            previous = laid;
        }
    }
}
