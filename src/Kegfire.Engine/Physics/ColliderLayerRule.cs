using Kegfire.Engine.Content;

namespace Kegfire.Engine.Physics;

/// <summary>
/// Collision layers are the numbers 0 to 31: a collider on another layer, or one ignoring a layer outside that range,
/// would quietly filter nothing, so content that writes one is refused.
/// </summary>
public sealed class ColliderLayerRule : IContentRule
{
    /// <summary>The highest layer number.</summary>
    public const int MaxLayer = 31;

    /// <inheritdoc />
    public void Check(ContentRuleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (Collider collider in context.FindAll<Collider>())
        {
            if (collider.Layer is < 0 or > MaxLayer)
            {
                context.Report(collider, nameof(Collider.Layer), $"a layer is a number from 0 to {MaxLayer}, not {collider.Layer}");
            }

            foreach (int layer in collider.IgnoreLayers)
            {
                if (layer is < 0 or > MaxLayer)
                {
                    context.Report(collider, nameof(Collider.IgnoreLayers), $"a layer is a number from 0 to {MaxLayer}, not {layer}");
                    break;
                }
            }

            if (collider.SweepMotion && !collider.IsTrigger)
            {
                context.Report(collider, nameof(Collider.SweepMotion), "only a trigger's movement is swept");
            }
        }
    }
}
