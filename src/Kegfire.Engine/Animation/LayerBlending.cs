namespace Kegfire.Engine.Animation;

/// <summary>How a layer above layer 0 combines with the layers below it, scaled by its weight.</summary>
public enum LayerBlending
{
    /// <summary>The layer's pose replaces the pose below, for the bones its clips animate.</summary>
    Override,

    /// <summary>The layer's offsets from the rest pose are added on top of the pose below.</summary>
    Additive,
}
