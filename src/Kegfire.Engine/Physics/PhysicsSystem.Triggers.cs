using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

// Triggers: exact overlap tests after each step find new entries, whose contact hooks run once the step is done.
public sealed partial class PhysicsSystem
{
    private Collider? _sweeping;
    private readonly DynamicTree.RayCastFilterPre _sweepFilter;

    private void FindTriggerEntries()
    {
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        if (_triggers.Count == 0)
        {
            return;
        }

        foreach (Collider trigger in _triggers)
        {
            ColliderShape? shape = trigger.Shape;
            if (shape?.RigidBody is null)
            {
                continue;
            }

            JBoundingBox box = shape.WorldBoundingBox;
            if (trigger.SweepMotion)
            {
                SweepTrigger(trigger, box);
            }

            _hits.Clear();
            _world.DynamicTree.Query(_hits, box);
            SortHits();
            foreach (IDynamicTreeProxy proxy in _hits)
            {
                if (proxy is not ColliderShape other || other.RigidBody is null)
                {
                    continue;
                }

                Collider o = other.Collider;
                if (o == trigger || !Reports(trigger, o))
                {
                    continue;
                }

                long key = PairKey(trigger.PhysicsId, o.PhysicsId);
                if (_overlaps.Contains(key) || !Overlaps(shape, other))
                {
                    continue;
                }

                bool isNew = !_previousOverlaps.Contains(key);
                if (isNew && (!HooksReady(trigger) || !HooksReady(o)))
                {
                    // The contact hooks of an object that has not started yet would be skipped; the entry waits.
                    continue;
                }

                _overlaps.Add(key);
                if (isNew)
                {
                    _entered.Add((trigger, o));
                }
            }
        }

        _hits.Clear();
    }

    /// <summary>
    /// Reports the first solid collider that the centre of a sweeping trigger crossed since the last step as an entry,
    /// unless the two overlap already or were reported before.
    /// </summary>
    private void SweepTrigger(Collider trigger, in JBoundingBox box)
    {
        Vector3 now = ((box.Min + box.Max) * 0.5f).ToV();
        Vector3 from = trigger.SweepOrigin;
        bool swept = trigger.HasSweepOrigin;
        trigger.SweepOrigin = now;
        trigger.HasSweepOrigin = true;
        Vector3 delta = now - from;
        float length = delta.Length();
        if (!swept || !(length > 1e-6f))
        {
            return;
        }

        _sweeping = trigger;
        bool hit = _world.DynamicTree.RayCast(from.ToJ(), (delta / length).ToJ(), length, _sweepFilter, null, out IDynamicTreeProxy? proxy, out _, out _);
        _sweeping = null;
        if (!hit || proxy is not ColliderShape other)
        {
            return;
        }

        Collider o = other.Collider;
        long key = PairKey(trigger.PhysicsId, o.PhysicsId);
        if (_overlaps.Contains(key) || _previousOverlaps.Contains(key) || !HooksReady(trigger) || !HooksReady(o))
        {
            return;
        }

        _overlaps.Add(key);
        _entered.Add((trigger, o));
    }

    /// <summary>Which shapes a sweep may hit: solid, in the world, and reporting to the sweeping trigger.</summary>
    private bool SweepCandidate(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && _sweeping is not null && s.Collider != _sweeping && !s.Collider.IsTrigger
        && s.RigidBody is not null && Reports(_sweeping, s.Collider);

    /// <summary>False while a contact hook on the collider's object (or its body's) has not had its start hook yet.</summary>
    private static bool HooksReady(Collider c) =>
        HooksReady(c.GameObject) && (c.Owner is null || c.Owner.GameObject == c.GameObject || HooksReady(c.Owner.GameObject));

    private static bool HooksReady(GameObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component c = obj.ComponentAt(i);
            if (c is ITriggerContactHandler && c.EnabledState && !c.Started)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a trigger and another collider report contacts to each other.</summary>
    private bool Reports(Collider trigger, Collider other)
    {
        Rigidbody? a = trigger.Owner;
        Rigidbody? b = other.Owner;
        if (a is not null && a == b)
        {
            return false;
        }

        if (Collider.LayersIgnored(trigger, other))
        {
            return false;
        }

        if (other.IsTrigger && a is null && b is null)
        {
            // Two static triggers never meet by themselves.
            return false;
        }

        return _ignoredColliderPairs.Count == 0 || !_ignoredColliderPairs.Contains(PairKey(trigger.PhysicsId, other.PhysicsId));
    }

    private static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        RigidBody ba = a.RigidBody!;
        RigidBody bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation;
        JQuaternion ob = bb.Orientation;
        JVector pa = ba.Position;
        JVector pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Orders the query hits by collider identity so that reports never depend on the tree's layout.</summary>
    private void SortHits()
    {
        for (int i = 1; i < _hits.Count; i++)
        {
            IDynamicTreeProxy item = _hits[i];
            int key = item is ColliderShape s ? s.Collider.PhysicsId : int.MaxValue;
            int j = i - 1;
            while (j >= 0 && (_hits[j] is ColliderShape sj ? sj.Collider.PhysicsId : int.MaxValue) > key)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }

            _hits[j + 1] = item;
        }
    }

    private void RaiseTriggerEntries()
    {
        if (_entered.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _entered.Count; i++)
        {
            (Collider trigger, Collider other) = _entered[i];
            Raise(trigger, other);
            Raise(other, trigger);
        }

        _entered.Clear();
    }

    /// <summary>Calls the trigger-contact hooks on the collider's object and, for a compound part, on its body's object.</summary>
    private static void Raise(Collider self, Collider other)
    {
        if (!EngineObject.IsAlive(self) || !EngineObject.IsAlive(other))
        {
            return;
        }

        GameObject target = self.GameObject;
        RaiseOn(target, other);
        Rigidbody? owner = self.Owner;
        if (owner is not null && owner.GameObject != target && EngineObject.IsAlive(owner))
        {
            RaiseOn(owner.GameObject, other);
        }
    }

    /// <summary>Calls every enabled, started trigger-contact handler on <paramref name="target"/>, in component order.</summary>
    private static void RaiseOn(GameObject target, Collider other)
    {
        if (target.IsDestroyed || target.IsPending)
        {
            return;
        }

        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component c = target.ComponentAt(i);
            if (c is ITriggerContactHandler handler && c.EnabledState && c.Started && !c.IsDestroyed)
            {
                handler.OnTriggerContact(other);
            }
        }
    }
}
