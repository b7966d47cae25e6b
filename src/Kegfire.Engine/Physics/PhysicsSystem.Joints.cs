
namespace Kegfire.Engine.Physics;

// Joints: built once both bodies exist, torn when they break, suspended (constraints kept, switched off) when the joint
// or a body leaves the simulation, and removed for good when the joint is destroyed.
public sealed partial class PhysicsSystem
{
    internal void AddJoint(Joint j)
    {
        if (!j.Registered)
        {
            j.Registered = true;
            _joints.Add(j);
        }
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Registered)
        {
            return;
        }

        TearJoint(j, keep: KeepsInactiveBodies);
        j.Registered = false;
        _joints.Remove(j);
    }

    /// <summary>Removes the constraints a destroyed joint kept.</summary>
    internal void DiscardJoint(Joint j)
    {
        TearJoint(j, keep: false);
        j.Tear(_world);
    }

    private void BuildJoints()
    {
        foreach (Joint j in _joints)
        {
            if (j.Built && j.IsBroken())
            {
                TearJoint(j, keep: false);
            }

            BuildJoint(j);
        }
    }

    /// <summary>Builds a registered joint that acts now (enabled, active, both bodies in the simulation) and is not built yet.</summary>
    private void BuildJoint(Joint j)
    {
        if (j.Built || !j.IsActiveAndEnabled)
        {
            return;
        }

        Rigidbody? own = j.GetComponent<Rigidbody>();
        Rigidbody? connected = j.ConnectedBody;
        if (own?.Body is null || (connected is not null && (connected.Body is null || connected == own)))
        {
            return;
        }

        j.Build(_world, own.Body, connected?.Body ?? _world.NullBody);
        j.OwnBody = own;
        j.BuiltConnected = connected;
        j.Built = true;
        if (connected is not null && !j.EnableCollision)
        {
            _jointedBodyPairs.Add(PairKey(own.PhysicsId, connected.PhysicsId));
            foreach (Collider a in own.Colliders)
            {
                foreach (Collider b in connected.Colliders)
                {
                    DropContact(a.Shape!, b.Shape!);
                }
            }
        }
    }

    /// <summary>Ends a built joint's action: its constraints are switched off and kept (<paramref name="keep"/>) or removed.</summary>
    private void TearJoint(Joint j, bool keep)
    {
        if (!j.Built)
        {
            return;
        }

        if (keep)
        {
            j.Suspend();
        }
        else
        {
            j.Tear(_world);
        }

        if (j.OwnBody is not null && j.BuiltConnected is not null && !j.EnableCollision)
        {
            _jointedBodyPairs.Remove(PairKey(j.OwnBody.PhysicsId, j.BuiltConnected.PhysicsId));
        }

        j.Built = false;
        j.OwnBody = null;
        j.BuiltConnected = null;
    }
}
