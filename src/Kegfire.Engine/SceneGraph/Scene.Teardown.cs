using System.Runtime.InteropServices;

namespace Kegfire.Engine.SceneGraph;

// The scene's end of frame: teardown of destroyed objects, and unloading and reloading the whole scene.
public sealed partial class Scene
{
    /// <summary>Phase 9: teardown of destroyed objects, then a requested reload.</summary>
    internal void EndFrame()
    {
        if (_destroyComponents.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++)
            {
                Component c = _destroyComponents[i];
                Teardown(c);
                c.GameObject.RemoveComponent(c);
            }

            _destroyComponents.Clear();
        }

        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            GameObject obj = _destroyQueue[i];
            TeardownTrees([obj]);
            if (obj.Transform.Parent is null)
            {
                _roots.Remove(obj);
            }
            else
            {
                obj.Transform.DetachFromParent();
            }
        }

        _destroyQueue.Clear();

        if (ReloadRequested)
        {
            ReloadNow();
        }
    }

    /// <summary>
    /// Ends the scene for good, as a host does when the game quits: tweens are killed, then every disable hook and
    /// every teardown hook of the scene runs (parents before children), the same way as for a reload, and the scene is
    /// left empty; nothing is rebuilt and a pending reload is dropped. Called between frames, never from a hook. A
    /// later <see cref="Load"/> builds a new scene.
    /// </summary>
    public void Unload()
    {
        if (IsBuilding)
        {
            throw new InvalidOperationException("The scene cannot be unloaded while it is being built.");
        }

        ReloadRequested = false;
        _builder = null;
        TearDownScene();
    }

    private void ReloadNow()
    {
        ReloadRequested = false;
        TearDownScene();
        if (_builder is not null)
        {
            Build(_builder);
        }
    }

    /// <summary>Tears every object down and empties the scene; the systems hear of it before and after.</summary>
    private void TearDownScene()
    {
        foreach (ISceneSystem s in _systems)
        {
            s.OnSceneUnloading();
        }

        // Disable and teardown hooks may create objects (an effect spawned as something dies); they belong to the
        // old scene too, so each pass tears down the roots the previous one left, until no new ones appear.
        // The roots are taken into a borrowed list rather than a new array: a level has thousands of them.
        for (int pass = 0; pass < MaxTeardownPasses && _roots.Count > 0; pass++)
        {
            List<GameObject> roots = _walkLists.Rent();
            roots.AddRange(_roots);
            _roots.Clear();
            foreach (GameObject root in roots)
            {
                if (!root.IsDestroyed)
                {
                    MarkDestroyed(root);
                }
            }

            TeardownTrees(CollectionsMarshal.AsSpan(roots));
            foreach (GameObject root in roots)
            {
                root.Transform.ReleaseChildArrays(ChildArrays);
            }

            _walkLists.Return(roots);
        }

        _roots.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _destroyComponents.Clear();
        FrameHooks.Clear();
        PhysicsHooks.Clear();
        LateHooks.Clear();
        Routines.Clear();
        ObjectCount = 0;

        foreach (ISceneSystem s in _systems)
        {
            s.OnSceneUnloaded();
        }
    }

    private void MarkDestroyed(GameObject obj)
    {
        obj.MarkDestroyed();
        ObjectCount--;
        foreach (Component c in obj.ComponentSpan)
        {
            RemoveFromHooks(c);
            c.StopAllRoutines();
            Routines.Cancel(c, null);
        }

        foreach (Transform child in obj.Transform.ChildList)
        {
            if (!child.GameObject.IsDestroyed)
            {
                MarkDestroyed(child.GameObject);
            }
        }
    }

    /// <summary>
    /// Tears down the subtrees of <paramref name="roots"/>: first every disable hook, then every teardown hook, each
    /// in hierarchy order, so no teardown hook meets a part of the dying hierarchy that is still enabled.
    /// </summary>
    private void TeardownTrees(ReadOnlySpan<GameObject> roots)
    {
        List<Component> dying = _componentLists.Rent();
        try
        {
            foreach (GameObject root in roots)
            {
                CollectComponents(root, dying);
            }

            foreach (Component c in dying)
            {
                if (c.EnabledState)
                {
                    c.EnabledState = false;
                    c.OnDisable();
                }
            }

            foreach (Component c in dying)
            {
                if (c.Created)
                {
                    c.Created = false;
                    c.OnTeardown();
                }
            }
        }
        finally
        {
            _componentLists.Return(dying);
        }
    }

    private static void CollectComponents(GameObject obj, List<Component> into)
    {
        into.AddRange(obj.ComponentSpan);
        foreach (Transform child in obj.Transform.ChildList)
        {
            CollectComponents(child.GameObject, into);
        }
    }

    private static void Teardown(Component c)
    {
        if (c.EnabledState)
        {
            c.EnabledState = false;
            c.OnDisable();
        }

        if (c.Created)
        {
            c.Created = false;
            c.OnTeardown();
        }
    }
}
