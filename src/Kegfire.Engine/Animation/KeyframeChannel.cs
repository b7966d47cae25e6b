using System.Numerics;

namespace Kegfire.Engine.Animation;

/// <summary>
/// A channel given by keys (as authored in content). Between two keys the value moves with a smooth start and stop
/// (or linearly with <see cref="Smooth"/> off); before the first key and after the last it holds.
/// </summary>
public sealed class KeyframeChannel : AnimationChannel
{
    /// <summary>Creates a channel with its keys (sorted by time here).</summary>
    public KeyframeChannel(string bone, BoneProperty property, IEnumerable<Keyframe> keys)
        : base(bone, property)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>The keys, by time.</summary>
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>Whether segments ease in and out (true) or run at constant speed.</summary>
    public bool Smooth { get; init; } = true;

    /// <inheritdoc />
    public override Vector3 Evaluate(float time, float length)
    {
        IReadOnlyList<Keyframe> keys = Keys;
        if (keys.Count == 0)
        {
            return Property == BoneProperty.Scale ? Vector3.One : Vector3.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (int i = 1; i < keys.Count; i++)
        {
            Keyframe b = keys[i];
            if (time < b.Time)
            {
                Keyframe a = keys[i - 1];
                float span = b.Time - a.Time;
                float t = span > 0f ? (time - a.Time) / span : 1f;
                if (Smooth)
                {
                    t = t * t * (3f - (2f * t));
                }

                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }

        return keys[^1].Value;
    }
}
