using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// A trail kept at a fixed length while it burns, for the benchmarks and harnesses that measure a frame beside one:
/// the managers of <see cref="TrailSceneBuilder"/> loaded into a scene, its frame loop after the first frame, and the
/// laying that puts the burnt-out segments back at the trail's end in serpentine rows, as a running player would.
/// </summary>
internal sealed class BurningTrail
{
    private const float Step = 0.3f;
    private readonly Transform _layPoint;
    private readonly int _length;
    private readonly float _rowLength;
    private readonly int _rows;
    private int _laid;

    private BurningTrail(Scene scene, int length, float rowLength, int rows)
    {
        Scene = scene;
        Loop = new FrameLoop(scene);
        Loop.RunFrame(1f / 60f);
        Game = GameManager.Instance!;
        Registry = Game.ObjectsController!;
        _layPoint = scene.CreateObject("Lay Point").Transform;
        _length = length;
        _rowLength = rowLength;
        _rows = rows;
    }

    /// <summary>The scene the trail burns in.</summary>
    public Scene Scene { get; }

    /// <summary>The scene's frame loop; the first frame (start hooks) has run.</summary>
    public FrameLoop Loop { get; }

    /// <summary>The scene's game manager.</summary>
    public GameManager Game { get; }

    /// <summary>The scene's registry.</summary>
    public ObjectsController Registry { get; }

    /// <summary>
    /// Loads the trail's managers into <paramref name="scene"/> (engine systems, if any, installed by the caller) and
    /// runs the first frame; nothing is laid yet. The trail is <paramref name="length"/> segments 0.3 m apart, in rows
    /// <paramref name="rowLength"/> metres long and 2 m apart, wrapping to the first row after <paramref name="rows"/>;
    /// <paramref name="spreadingTime"/> is a segment's wait in seconds before it passes its fire on and
    /// <paramref name="endOffset"/> its end point's local position.
    /// </summary>
    public static BurningTrail Open(Scene scene, int length, float spreadingTime, Vector3 endOffset, float rowLength, int rows)
    {
        scene.Load(s => TrailSceneBuilder.Build(s, spreadingTime, powderPoolSize: length + 200, sparklePoolSize: 8, endOffset));
        return new BurningTrail(scene, length, rowLength, rows);
    }

    /// <summary>Lays segments at the trail's end until the trail is back at its length.</summary>
    public void Relay()
    {
        while (Registry.PlacedPowder.Count < _length)
        {
            _layPoint.Position = TrailSceneBuilder.TrailSpot(_laid, _rowLength, Step, _rows);
            Registry.GetPowderFromPool(_layPoint);
            _laid++;
        }
    }

    /// <summary>One frame of 1/60 s, then the burnt-out segments are laid again.</summary>
    public void Frame()
    {
        Loop.RunFrame(1f / 60f);
        Relay();
    }
}
