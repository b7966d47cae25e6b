using System.Numerics;

namespace Kegfire.Engine.Animation;

/// <summary>
/// Offsets of every bone from its rest pose (position added, rotation turned after, scale multiplied) and which bones
/// a layer animated. Reused every frame, so evaluation allocates nothing.
/// </summary>
internal sealed class PoseBuffer
{
    public PoseBuffer(int bones)
    {
        Position = new Vector3[bones];
        Rotation = new Quaternion[bones];
        Scale = new Vector3[bones];
        Touched = new bool[bones];
        Clear();
    }

    public Vector3[] Position { get; }

    public Quaternion[] Rotation { get; }

    public Vector3[] Scale { get; }

    public bool[] Touched { get; }

    public void Clear()
    {
        Array.Clear(Position);
        Array.Fill(Rotation, Quaternion.Identity);
        Array.Fill(Scale, Vector3.One);
        Array.Clear(Touched);
    }

    public void CopyFrom(PoseBuffer other)
    {
        other.Position.CopyTo(Position, 0);
        other.Rotation.CopyTo(Rotation, 0);
        other.Scale.CopyTo(Scale, 0);
        other.Touched.CopyTo(Touched, 0);
    }

    /// <summary>
    /// Moves towards <paramref name="layer"/> by <paramref name="weight"/> for the bones it animated; with
    /// <paramref name="unionOnly"/> for the bones either animated (a cross-fade, where an untouched bone is at rest).
    /// </summary>
    public void Override(PoseBuffer layer, float weight, bool unionOnly = false)
    {
        for (int i = 0; i < Position.Length; i++)
        {
            if (!layer.Touched[i] && !(unionOnly && Touched[i]))
            {
                continue;
            }

            Position[i] = Vector3.Lerp(Position[i], layer.Position[i], weight);
            Rotation[i] = Quaternion.Normalize(Quaternion.Slerp(Rotation[i], layer.Rotation[i], weight));
            Scale[i] = Vector3.Lerp(Scale[i], layer.Scale[i], weight);
            Touched[i] = true;
        }
    }

    /// <summary>Adds <paramref name="layer"/>'s offsets scaled by <paramref name="weight"/> on top.</summary>
    public void Add(PoseBuffer layer, float weight)
    {
        for (int i = 0; i < Position.Length; i++)
        {
            if (!layer.Touched[i])
            {
                continue;
            }

            Position[i] += layer.Position[i] * weight;
            Rotation[i] = Quaternion.Normalize(Rotation[i] * Quaternion.Slerp(Quaternion.Identity, layer.Rotation[i], weight));
            Scale[i] *= Vector3.Lerp(Vector3.One, layer.Scale[i], weight);
            Touched[i] = true;
        }
    }
}
