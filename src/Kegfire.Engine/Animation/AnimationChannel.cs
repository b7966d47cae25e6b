using System.Numerics;

namespace Kegfire.Engine.Animation;

/// <summary>One animated property of one bone in a clip.</summary>
public abstract class AnimationChannel
{
    /// <summary>Creates a channel for <paramref name="bone"/> and <paramref name="property"/>.</summary>
    protected AnimationChannel(string bone, BoneProperty property)
    {
        Bone = bone;
        Property = property;
    }

    /// <summary>
    /// The bone: a name found anywhere below the animator ("ArmL"), or a slash-separated path from the animator's
    /// object ("Body/ArmL").
    /// </summary>
    public string Bone { get; }

    /// <summary>The property driven.</summary>
    public BoneProperty Property { get; }

    /// <summary>The channel's value at <paramref name="time"/> seconds into a clip of <paramref name="length"/> seconds.</summary>
    public abstract Vector3 Evaluate(float time, float length);
}
