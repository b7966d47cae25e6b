using System.Globalization;
using System.Numerics;
using Kegfire.Backend.Platform;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>
/// Records, after every frame, one 64-bit hash of the world pose of every active object in the scene, so that two runs
/// of the same content, seed and inputs can be compared frame by frame across processes. The hash is FNV-1a over the
/// raw IEEE bits of each object's world position and rotation, taken in hierarchy order (roots in creation order, each
/// followed by its children depth first), and ends with the number of objects hashed. Hashes are kept in a pre-sized
/// buffer, so recording does not allocate in steady play; the file is written once, at the end of the run.
/// </summary>
internal sealed class RunTrace
{
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private readonly Scene _scene;
    private long[] _frames;
    private ulong[] _hashes;
    private int _count;

    public RunTrace(Scene scene, int expectedFrames = 4096)
    {
        _scene = scene;
        int size = Math.Max(16, expectedFrames);
        _frames = new long[size];
        _hashes = new ulong[size];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <summary>Hashes the scene as it stands after a frame; called between frames, after the frame loop's last phase.</summary>
    public void Record()
    {
        if (_count == _hashes.Length)
        {
            Array.Resize(ref _frames, _frames.Length * 2);
            Array.Resize(ref _hashes, _hashes.Length * 2);
        }

        ulong hash = FnvOffset;
        long objects = 0;
        IReadOnlyList<GameObject> roots = _scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            HashTree(roots[i].Transform, ref hash, ref objects);
        }

        Mix(ref hash, (ulong)objects);
        _frames[_count] = _scene.Time.FrameCount;
        _hashes[_count] = hash;
        _count++;
    }

    /// <summary>
    /// Writes one line per recorded frame, "frame hash" with the hash as 16 hex digits. The file is written next to
    /// its final name and then moved over it, so a reader never sees half a trace.
    /// </summary>
    public void Write(string path)
    {
        OutputFile.Write("trace", path, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.NewLine = "\n";
            for (int i = 0; i < _count; i++)
            {
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_frames[i]} {_hashes[i]:x16}"));
            }
        });
    }

    // An inactive object's children are inactive too, so a whole inactive subtree is left out.
    private static void HashTree(Transform transform, ref ulong hash, ref long objects)
    {
        GameObject obj = transform.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        Vector3 p = transform.Position;
        Quaternion q = transform.Rotation;
        Mix(ref hash, p.X);
        Mix(ref hash, p.Y);
        Mix(ref hash, p.Z);
        Mix(ref hash, q.X);
        Mix(ref hash, q.Y);
        Mix(ref hash, q.Z);
        Mix(ref hash, q.W);
        objects++;

        for (int i = 0; i < transform.ChildCount; i++)
        {
            HashTree(transform.GetChild(i), ref hash, ref objects);
        }
    }

    private static void Mix(ref ulong hash, float value) => Mix(ref hash, BitConverter.SingleToUInt32Bits(value), 4);

    private static void Mix(ref ulong hash, ulong value) => Mix(ref hash, value, 8);

    private static void Mix(ref ulong hash, ulong bits, int bytes)
    {
        for (int b = 0; b < bytes; b++)
        {
            hash ^= (bits >> (b * 8)) & 0xFF;
            hash *= FnvPrime;
        }
    }
}
