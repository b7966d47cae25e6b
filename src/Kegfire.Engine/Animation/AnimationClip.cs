namespace Kegfire.Engine.Animation;

/// <summary>
/// A motion of a set of bones over <see cref="Length"/> seconds: keyframed (authored) or procedural (waves), or both.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Creates a clip named <paramref name="name"/> that lasts <paramref name="length"/> seconds per play and, with <paramref name="loop"/>, repeats.</summary>
    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = MathF.Max(length, 1e-3f);
        Loop = loop;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>Whether the clip starts over at its end (otherwise it holds its last pose).</summary>
    public bool Loop { get; }

    /// <summary>The animated properties.</summary>
    public List<AnimationChannel> Channels { get; } = [];

    /// <summary>Adds a channel; returns this clip for chaining.</summary>
    public AnimationClip With(AnimationChannel channel)
    {
        Channels.Add(channel);
        return this;
    }
}
