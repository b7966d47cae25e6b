/*
 * Builds the per-instance state that evaluation runs on from the controller's compiled form.
 * EnsureBound calls Bind only while _compiled is null, so a failed lookup is tried again at the
 * next call and a successful one is kept. The bone, rest pose and buffer arrays share the compiled
 * bone order, so one index means the same bone in each of them.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Animation;

// Binding: the controller is found by name, its bones are looked up below the animator and their current local pose
// becomes the rest pose, and parameters and layer states start from the controller's defaults.
public sealed partial class Animator
{
    private void EnsureBound()
    {
        if (_compiled is null && Created)
        {
            Bind();
        }
    }

    private void Bind()
    {
        _controller ??= CustomController;
        if (_controller is null && controller.Length > 0)
        {
            AnimationSystem? system = Scene.GetSystem<AnimationSystem>();
            _controller = system is not null ? system.Controllers.Find(controller) : BuiltInControllers.Find(controller);
        }

        if (_controller is null)
        {
            // A null _compiled makes Evaluate return at once.
            _compiled = null;
            _layers = [];
            return;
        }

        _compiled = _controller.Compiled;
        int n = _compiled.Bones.Length;
        _bones = new Transform?[n];
        _restPosition = new Vector3[n];
        _restRotation = new Quaternion[n];
        _restScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A bone that is not found keeps its slot as null, so later indices do not shift;
            // Write skips it.
            Transform? bone = FindBone(_compiled.Bones[i]);
            _bones[i] = bone;
            if (bone is not null)
            {
                _restPosition[i] = bone.LocalPosition;
                _restRotation[i] = bone.LocalRotation;
                _restScale[i] = bone.LocalScale;
            }
        }

        _final = new PoseBuffer(n);
        _layer = new PoseBuffer(n);
        _fade = new PoseBuffer(n);
        // Cloned because firing a transition zeroes triggers in this array, which must not alter
        // the compiled defaults.
        _parameters = (float[])_compiled.ParameterDefaults.Clone();
        _layers = new LayerRun[_compiled.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            CompiledController.Layer l = _compiled.Layers[i];
            _layers[i] = new LayerRun
            {
                State = l.DefaultState,
                Previous = -1,
                Weight = i == 0 ? 1f : Math.Clamp(l.Source.DefaultWeight, 0f, 1f),
            };
        }
    }

    private Transform? FindBone(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return Transform.Find(name);
        }

        return FindByName(Transform, name);
    }

    /// <summary>
    /// Tests the direct children first, then searches each child's subtree in turn. With A/Hand/X
    /// and B/X below the parent, "X" gives A/Hand/X, although B/X is nearer. The parent itself is
    /// not tested.
    /// </summary>
    private static Transform? FindByName(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform? found = FindByName(parent.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
