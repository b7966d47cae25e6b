using System.Globalization;
using System.Numerics;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Physics;

/// <summary>
/// A collider's extents and centre, scaled by its object and every parent, must be finite and within
/// <see cref="MinExtent"/> to <see cref="MaxExtent"/> metres in the world: past them the simulation's bounding boxes
/// overflow and a tiny body's inertia cannot be inverted. An extent authored as 0 is allowed (the simulation gives
/// it the smallest size). The physics layer clamps such values at run time too; this rule names them before play.
/// </summary>
public sealed class ColliderBoundsRule : IContentRule
{
    /// <summary>Smallest accepted non-zero extent in the world, in metres.</summary>
    public const float MinExtent = PhysicsConversions.MinExtent;

    /// <summary>Largest accepted extent, and distance of a collider's centre from its object, in metres in the world.</summary>
    public const float MaxExtent = PhysicsConversions.MaxExtent;

    /// <inheritdoc />
    public void Check(ContentRuleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (Collider collider in context.FindAll<Collider>())
        {
            Vector3 scale = Vector3.Abs(collider.Transform.LossyScale);
            string? problem = collider switch
            {
                BoxCollider box => Extent(nameof(BoxCollider.Size), box.Size.X, scale.X) ?? Extent(nameof(BoxCollider.Size), box.Size.Y, scale.Y) ?? Extent(nameof(BoxCollider.Size), box.Size.Z, scale.Z),
                SphereCollider sphere => Extent(nameof(SphereCollider.Radius), sphere.Radius, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
                CapsuleCollider capsule => Extent(nameof(CapsuleCollider.Radius), capsule.Radius, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))
                    ?? Extent(nameof(CapsuleCollider.Height), capsule.Height, MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
                _ => null,
            };
            problem ??= Offset(collider.Center.X, scale.X) ?? Offset(collider.Center.Y, scale.Y) ?? Offset(collider.Center.Z, scale.Z);
            if (problem is not null)
            {
                int colon = problem.IndexOf(':', StringComparison.Ordinal);
                context.Report(collider, problem[..colon], problem[(colon + 2)..]);
            }
        }
    }

    private static string? Extent(string field, float authored, float scale)
    {
        float world = MathF.Abs(authored) * scale;
        if (authored == 0f && float.IsFinite(scale))
        {
            return null;
        }

        return float.IsFinite(authored) && float.IsFinite(world) && world is >= MinExtent and <= MaxExtent
            ? null
            : $"{field}: {Number(authored)} scaled by {Number(scale)} is {Number(world)} metres in the world; a collider's extent must be {Number(MinExtent)} to {Number(MaxExtent)}";
    }

    private static string? Offset(float authored, float scale)
    {
        float world = MathF.Abs(authored * scale);
        return float.IsFinite(authored) && float.IsFinite(world) && world <= MaxExtent
            ? null
            : $"{nameof(Collider.Center)}: {Number(authored)} scaled by {Number(scale)} puts the centre {Number(world)} metres off its object; at most {Number(MaxExtent)}";
    }

    private static string Number(float value) => value.ToString("G4", CultureInfo.InvariantCulture);
}
