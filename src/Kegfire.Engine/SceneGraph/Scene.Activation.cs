/*
 * Turns changes of parent, active flag or enabled flag into lifecycle hooks, each run once per
 * transition. RefreshActivation updates a whole subtree and then passes each changed object's
 * components to Activate or Deactivate; RefreshEnabledState does the same for a single component.
 * A newly enabled component waits in the start queue until RunStarts, and joins the hook lists
 * only after its start hook. Flags are set before the hook they guard, so a hook that re-enters
 * this code does not run itself again.
 */
namespace Kegfire.Engine.SceneGraph;

// The scene's activation: re-parenting, active-in-hierarchy, the creation, enable, disable and start hooks,
// and the hook lists a component joins while it is active.
public sealed partial class Scene
{
    internal void Reparent(GameObject obj, GameObject? oldParent, GameObject? newParent)
    {
        // Only the version and the root list change here. A root that stays a root moves to the
        // end of the list.
        NoteParentChange();
        if (oldParent is null)
        {
            _roots.Remove(obj);
        }

        if (newParent is null)
        {
            _roots.Add(obj);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the hooks of every change.</summary>
    internal void RefreshActivation(GameObject obj)
    {
        List<GameObject> changed = _walkLists.Rent();
        try
        {
            // All flags below the object are settled before any hook runs, so hooks see the final
            // hierarchy. The loop then reads each flag again, because an earlier hook may have
            // changed it.
            CollectActivationChanges(obj, obj.ParentActiveInHierarchy, changed);
            foreach (GameObject o in changed)
            {
                // Pending objects are skipped because PublishPending activates them when the build
                // ends.
                if (o.IsPending || o.IsDestroyed)
                {
                    continue;
                }

                for (int i = 0; i < o.ComponentCount; i++)
                {
                    if (o.ActiveInHierarchy)
                    {
                        Activate(o.ComponentAt(i));
                    }
                    else
                    {
                        Deactivate(o.ComponentAt(i), endRoutines: true);
                    }
                }
            }
        }
        finally
        {
            _walkLists.Return(changed);
        }
    }

    /// <summary>Runs the creation hook (first time) and the enable hook of a component whose object is active.</summary>
    internal void Activate(Component c)
    {
        GameObject o = c.GameObject;
        if (o.IsPending || c.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        if (!c.Created)
        {
            c.Created = true;
            c.OnCreate();
            // The creation hook may itself have destroyed the component or deactivated its object,
            // in which case the enable hook must not follow.
            if (c.IsDestroyed || !o.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            c.OnEnable();
            if (!c.EnabledState)
            {
                return;
            }

            if (!c.Started)
            {
                // The flag outlasts a disable, so a component switched off and on before RunStarts
                // is queued once and keeps its place.
                if (!c.InStartQueue)
                {
                    c.InStartQueue = true;
                    _startQueue.Add(c);
                }
            }
            else
            {
                AddToHooks(c);
            }
        }
    }

    internal void Deactivate(Component c, bool endRoutines)
    {
        if (c.EnabledState)
        {
            // Cleared, and the lists left, before the hook runs, so a nested Deactivate finds
            // nothing more to disable.
            c.EnabledState = false;
            RemoveFromHooks(c);
            c.OnDisable();
        }

        if (endRoutines)
        {
            c.StopAllRoutines();
        }
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            // Disabling just the component leaves its routines running; deactivating its object
            // ends them.
            Deactivate(c, endRoutines: false);
        }
    }

    /// <summary>Phase 3: start hooks of components that became active and have not started.</summary>
    internal void RunStarts()
    {
        // Count is read on every turn, so components enabled by a start hook are started in this
        // same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            c.InStartQueue = false;
            if (c.Started || !c.EnabledState || c.IsDestroyed)
            {
                continue;
            }

            // Set before the hook, so a disable and enable inside OnStart goes straight to the
            // hook lists; the AddToHooks below is then ignored as a duplicate.
            c.Started = true;
            c.OnStart();
            if (c.EnabledState && !c.IsDestroyed)
            {
                AddToHooks(c);
            }
        }

        _startQueue.Clear();
        if (_topUpAfterStarts)
        {
            // The first start hooks after a build fill the pools, whose clones take their arrays from the supply.
            _topUpAfterStarts = false;
            ChildArrays.TopUp();
        }
    }

    private static void CollectActivationChanges(GameObject obj, bool parentActive, List<GameObject> changed)
    {
        bool now = parentActive && obj.ActiveSelf;
        if (now != obj.RawActiveInHierarchy)
        {
            obj.SetActiveInHierarchy(now);
            changed.Add(obj);
        }

        // Descends even below an unchanged object, with parents listed before children. A child
        // whose own flag is on still becomes inactive when now is false.
        foreach (Transform child in obj.Transform.ChildList)
        {
            CollectActivationChanges(child.GameObject, now, changed);
        }
    }

    private void AddToHooks(Component c)
    {
        if ((c.Hooks & HookMask.Frame) != 0)
        {
            FrameHooks.Add(c);
        }

        if ((c.Hooks & HookMask.PhysicsStep) != 0)
        {
            PhysicsHooks.Add(c);
        }

        if ((c.Hooks & HookMask.LateFrame) != 0)
        {
            LateHooks.Add(c);
        }
    }

    private void RemoveFromHooks(Component c)
    {
        // No mask test is needed, as a list ignores a component whose slot is negative.
        FrameHooks.Remove(c);
        PhysicsHooks.Remove(c);
        LateHooks.Remove(c);
    }
}
