using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Fire;

/// <summary>
/// The managers a burning trail needs, built in code for the benchmarks: game manager, finish manager, registry and
/// pools, an inactive powder template with its end point, a sparkle template for the particle pool and two empty
/// level roots. Each benchmark then adds what it measures on top.
/// </summary>
internal static class TrailSceneBuilder
{
    /// <summary>
    /// Builds the managers into <paramref name="scene"/> and returns the game manager. <paramref name="spreadingTime"/>
    /// is the segment's wait in seconds before it passes its fire on; <paramref name="endOffset"/> is the end point's
    /// local position on the segment.
    /// </summary>
    public static GameManager Build(Scene scene, float spreadingTime, int powderPoolSize, int sparklePoolSize, Vector3 endOffset)
    {
        GameObject managers = scene.CreateObject("Managers");
        GameManager game = managers.AddComponent<GameManager>();
        FinishManager finish = managers.AddComponent<FinishManager>();
        ObjectsController registry = managers.AddComponent<ObjectsController>();
        PoolManager pools = managers.AddComponent<PoolManager>();
        GameObject templates = scene.CreateObject("Templates");
        templates.SetActive(false);
        GameObject segment = scene.CreateObject("Powder", templates.Transform);
        Powder powder = segment.AddComponent<Powder>();
        GameObject end = scene.CreateObject("End", segment.Transform);
        end.Transform.LocalPosition = endOffset;
        powder.Configure(spreadingTime, 0.3f, 0.25f, end.Transform);
        pools.powderPool.Configure(powder, powderPoolSize);
        pools.particlesPool.Configure(scene.CreateObject("Sparkle", templates.Transform), sparklePoolSize);
        game.finishManager = finish;
        game.objectsController = registry;
        for (int i = 0; i < 2; i++)
        {
            GameObject root = scene.CreateObject($"Level {i + 1}");
            root.SetActive(false);
            game.levels.Add(root.AddComponent<Level>());
        }

        return game;
    }

    /// <summary>
    /// Where the <paramref name="index"/>-th laid segment goes, in world metres on the ground plane: rows 2 m apart,
    /// <paramref name="rowLength"/> long with segments <paramref name="step"/> apart, alternating direction so the
    /// trail stays one joined line, wrapping back to the first row after <paramref name="rows"/> rows.
    /// </summary>
    public static Vector3 TrailSpot(int index, float rowLength, float step, int rows)
    {
        int perRow = (int)(rowLength / step);
        int wrapped = index % (perRow * rows);
        int row = wrapped / perRow;
        int along = wrapped % perRow;
        float x = (row % 2 == 0 ? along : perRow - 1 - along) * step;
        return new Vector3(x, 0f, row * 2f);
    }
}
