using System.Numerics;
using System.Text.RegularExpressions;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

[Collection(ShippedRunGroup.Name)]
public partial class RoadJointTests(ShippedRuns runs)
{
    [GeneratedRegex("^Path (\\d+)$")]
    private static partial Regex StripName();

    private static bool Covers(Placement strip, Vector3 point)
    {
        Vector3 local = strip.InverseTransformPoint(point);
        return MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f;
    }

    // The road is a row of flat strips turned to follow it. At each joint the two strips on either side of it cover
    // the whole round of the road's width about the joint by themselves, so the outer side of a bend shows no notch
    // of ground and the strips meet wherever the road runs straight. Read after the first frame of the level's run.
    [Theory]
    [MemberData(nameof(ShippedContent.Levels), MemberType = typeof(ShippedContent))]
    public void Road_strips_close_every_joint_of_the_road(int level)
    {
        ShippedRun run = runs.Of(level);
        List<Placement> strips = [.. run.Ground
            .Where(c => StripName().IsMatch(c.Name))
            .OrderBy(c => int.Parse(StripName().Match(c.Name).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))];
        Assert.True(strips.Count >= 10, $"level {level} has {strips.Count} road strips");

        for (int i = 0; i + 1 < strips.Count; i++)
        {
            Placement a = strips[i], b = strips[i + 1];
            Vector3 aEnd = a.TransformPoint(new Vector3(0f, 0f, 0.5f)), bStart = b.TransformPoint(new Vector3(0f, 0f, -0.5f));
            Vector3 aStart = a.TransformPoint(new Vector3(0f, 0f, -0.5f)), bEnd = b.TransformPoint(new Vector3(0f, 0f, 0.5f));

            // The joint is where the two centre lines cross; on a straight it is between the strips' ends.
            Vector2 p = new(aStart.X, aStart.Z), r = new(aEnd.X - aStart.X, aEnd.Z - aStart.Z);
            Vector2 q = new(bStart.X, bStart.Z), s = new(bEnd.X - bStart.X, bEnd.Z - bStart.Z);
            float cross = (r.X * s.Y) - (r.Y * s.X);
            Vector2 joint = MathF.Abs(cross) > 0.02f * r.Length() * s.Length()
                ? p + (r * ((((q - p).X * s.Y) - ((q - p).Y * s.X)) / cross))
                : (new Vector2(aEnd.X, aEnd.Z) + new Vector2(bStart.X, bStart.Z)) / 2f;
            float halfWidth = (0.5f * a.LossyScale.X) - 0.01f;
            for (int k = 0; k < 72; k++)
            {
                float angle = k * MathF.PI / 36f;
                foreach (float radius in new[] { 0.5f * halfWidth, 0.85f * halfWidth, halfWidth })
                {
                    var at = new Vector3(joint.X + (radius * MathF.Sin(angle)), 0f, joint.Y + (radius * MathF.Cos(angle)));
                    if (Vector2.Dot(new Vector2(at.X, at.Z) - p, r) < 0f || Vector2.Dot(new Vector2(at.X - bEnd.X, at.Z - bEnd.Z), s) > 0f)
                    {
                        // Past the far ends of the pair (a short last strip): the road's end, not this joint.
                        continue;
                    }

                    Assert.True(
                        Covers(a, at) || Covers(b, at),
                        $"level {level}: ground shows at {at} between {a.Name} and {b.Name} (joint {joint})");
                }
            }
        }

        // Where the board stands on its own apron, the road runs on under the apron past its near end, so no ground
        // shows between the finish line and the board.
        if (run.BoardApron is { } apron)
        {
            Vector3 roadEnd = apron.InverseTransformPoint(strips[^1].TransformPoint(new Vector3(0f, 0f, 0.5f)));
            Assert.True(
                roadEnd.Z > -0.5f + (0.3f / apron.LossyScale.Z) && MathF.Abs(roadEnd.X) < 0.5f,
                $"level {level}: the road ends at {strips[^1].TransformPoint(new Vector3(0f, 0f, 0.5f))}, short of the finish apron from {apron.TransformPoint(new Vector3(0f, 0f, -0.5f))}");
        }
    }
}
