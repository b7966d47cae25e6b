using System.Globalization;
using System.Numerics;
using Kegfire.Backend.Platform;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>
/// Records, after every frame, where the object the live camera follows is drawn (the world position the renderer
/// draws its first mesh at) and where the view is, so that how the two move from frame to frame can be read off a
/// window run: a drawn object that stands still in a frame in which the view moves is judder. Kept in pre-sized
/// buffers; written once, at the end of the run.
/// </summary>
internal sealed class DrawnTrace
{
    private readonly Scene _scene;
    private Sample[] _samples;
    private int _count;
    private Transform? _target;
    private MeshRenderer? _mesh;

    public DrawnTrace(Scene scene, int expectedFrames = 4096)
    {
        _scene = scene;
        _samples = new Sample[Math.Max(16, expectedFrames)];
    }

    /// <summary>Frames recorded so far (frames without a followed mesh are skipped).</summary>
    public int Count => _count;

    /// <summary>Reads the followed mesh and the view as they stand after a frame, as they are drawn next.</summary>
    public void Record()
    {
        CameraBrain? brain = _scene.GetSystem<CameraRigSystem>()?.ActiveBrain;
        Transform? target = brain?.LiveCamera?.Follow;
        if (brain is null || !brain.HasView || target is null || target.IsDestroyed)
        {
            return;
        }

        if (target != _target || _mesh is null || _mesh.IsDestroyed || !_mesh.GameObject.ActiveInHierarchy)
        {
            _target = target;
            _mesh = target.GameObject.GetComponentInChildren<MeshRenderer>();
        }

        if (_mesh is null)
        {
            return;
        }

        if (_count == _samples.Length)
        {
            Array.Resize(ref _samples, _samples.Length * 2);
        }

        _samples[_count++] = new Sample(_scene.Time.FrameCount, _scene.Time.TimeAsDouble, _mesh.RenderMatrix.Translation, brain.View.Position);
    }

    /// <summary>
    /// Writes one line per recorded frame, "frame seconds x y z vx vy vz": the frame, its game time, the drawn
    /// position of the followed mesh and the view's position (world metres). Written next to its final name and moved over it.
    /// </summary>
    public void Write(string path)
    {
        OutputFile.Write("drawn trace", path, stream =>
        {
            using var writer = new StreamWriter(stream, leaveOpen: true);
            writer.NewLine = "\n";
            for (int i = 0; i < _count; i++)
            {
                (long frame, double time, Vector3 d, Vector3 v) = _samples[i];
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {time:R} {d.X:R} {d.Y:R} {d.Z:R} {v.X:R} {v.Y:R} {v.Z:R}"));
            }
        });
    }

    // One recorded frame: its number, its game time (seconds), the followed mesh's drawn position and the view's
    // position (world metres).
    private readonly record struct Sample(long Frame, double Time, Vector3 Drawn, Vector3 View);
}
