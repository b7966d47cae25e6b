/*
 * Measures copying an object tree whose components refer both into the tree and out of it. Setup
 * builds the template once under an inactive holder, and Clone copies it under a separate active
 * parent. The copies pile up there during an iteration, until Cleanup destroys that parent and
 * makes an empty one for the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Core;

/// <summary>
/// Cloning an active 50-object template (a root, 7 children, 6 grandchildren each), every object with one
/// component holding authored numbers, an inner and an outer reference and an array; the creation and enable
/// hooks of the clone run inside each clone call. The mean is the time of one clone.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(2000)]
public class CloneBenchmark
{
    private Scene _scene = null!;
    private GameObject _template = null!;
    private GameObject _clones = null!;
    /// <summary>
    /// Counts clones across iterations and is not reset by Cleanup, so each clone gets its own x
    /// position, starting at 1.
    /// </summary>
    private int _index;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene(seed: 1);
        EngineSystems.Install(_scene);
        GameObject outside = _scene.CreateObject("Outside");
        GameObject holder = _scene.CreateObject("Templates");
        // Switched off before the template is created beneath it, so the template is never active
        // in the scene while its own active flag stays on.
        holder.SetActive(false);
        _template = _scene.CreateObject("Crate", holder.Transform);
        Part root = _template.AddComponent<Part>();
        var parts = new List<GameObject>();
        for (int i = 0; i < 7; i++)
        {
            GameObject child = _scene.CreateObject($"Board{i}", _template.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            parts.Add(child);
            for (int j = 0; j < 6; j++)
            {
                GameObject grandchild = _scene.CreateObject($"Nail{j}", child.Transform);
                grandchild.Transform.LocalPosition = new Vector3(0f, j, 0f);
                parts.Add(grandchild);
            }
        }

        // The root's array lists the other 49 objects (7 boards and 7 × 6 nails), while each of
        // those gets a one-element array holding itself. The owner lies inside the template and
        // the world object outside it.
        root.Author(_template, outside, [.. parts]);
        foreach (GameObject part in parts)
        {
            part.AddComponent<Part>().Author(_template, outside, [part]);
        }

        _clones = _scene.CreateObject("Clones");
    }

    [IterationCleanup]
    public void Cleanup()
    {
        // Up to 2,000 clones, or 100,000 objects, go with their parent. EndFrame is called by hand
        // because no frame loop runs here.
        _scene.Destroy(_clones);
        _scene.EndFrame();
        _clones = _scene.CreateObject("Clones");
    }

    [Benchmark(Description = "clone a 50-object template")]
    public GameObject Clone()
    {
        _index++;
        return _scene.Clone(_template, new Vector3(_index, 0f, 0f), Quaternion.Identity, _clones.Transform);
    }

    private sealed class Part : Component
    {
        [Authored] internal float weight = 1f;
        [Authored] internal int price = 3;
        [Authored] internal GameObject? owner;
        [Authored] internal GameObject? world;
        [Authored] internal GameObject[] pieces = [];

        public void Author(GameObject ownerObject, GameObject worldObject, GameObject[] pieceObjects)
        {
            owner = ownerObject;
            world = worldObject;
            pieces = pieceObjects;
        }

        public int Hits { get; private set; }

        /// <summary>
        /// Gives the creation hook a small visible effect, so its call is part of the clone's cost.
        /// </summary>
        protected internal override void OnCreate() => Hits++;
    }
}
