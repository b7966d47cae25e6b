/*
 * Builds a jointed figure of ten rigid bodies under one root object, so that tests can hold,
 * release, push and measure it as a whole. The constructor calls Part for the torso first and then
 * outwards, because a joint needs the body it hangs from to exist. Part enters the body in Bodies
 * and the joint's pivot in _links. SetKinematic and Explode walk the first list, WorstJointStretch
 * the second.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Physics;

/// <summary>A ten-body humanoid ragdoll standing on the ground, built as a character's skeleton would be.</summary>
internal sealed class Ragdoll
{
    private readonly List<(Rigidbody Child, Vector3 ChildAnchor, Rigidbody Parent, Vector3 ParentAnchor)> _links = [];

    public Ragdoll(Scene scene, Vector3 feet)
    {
        GameObject root = scene.CreateObject("Man");
        root.Transform.Position = feet;
        Torso = Part(root.Transform, "Torso", null, new Vector3(0f, 1.2f, 0f), 10f, box: new Vector3(0.4f, 0.6f, 0.25f));
        Part(Torso.Transform, "Head", Torso, new Vector3(0f, 1.68f, 0f), 3f, sphere: 0.13f, anchor: new Vector3(0f, -0.15f, 0f), axis: Vector3.UnitY);
        foreach (float side in new[] { -1f, 1f })
        {
            // Anchors are offsets from the part's own centre. For side 1 the shoulder pivot is at
            // x = 0.36 - 0.16 = 0.2, the side face of the 0.4 wide torso.
            Rigidbody upper = Part(Torso.Transform, "UpperArm", Torso, new Vector3(side * 0.36f, 1.42f, 0f), 2f, capsuleX: 0.3f, anchor: new Vector3(-side * 0.16f, 0f, 0f), axis: Vector3.UnitX, swing: 70f);
            Part(upper.Transform, "Forearm", upper, new Vector3(side * 0.66f, 1.42f, 0f), 1.5f, capsuleX: 0.28f, anchor: new Vector3(-side * 0.15f, 0f, 0f), axis: Vector3.UnitX, swing: 60f, twist: 10f);
            // The hip pivot is at y = 0.7 + 0.2 = 0.9, level with the torso's underside (1.2 -
            // 0.3).
            Rigidbody thigh = Part(Torso.Transform, "Thigh", Torso, new Vector3(side * 0.1f, 0.7f, 0f), 5f, capsuleY: 0.42f, anchor: new Vector3(0f, 0.2f, 0f), axis: Vector3.UnitY, swing: 50f);
            Part(thigh.Transform, "Shin", thigh, new Vector3(side * 0.1f, 0.24f, 0f), 3f, capsuleY: 0.44f, anchor: new Vector3(0f, 0.22f, 0f), axis: Vector3.UnitY, swing: 60f, twist: 10f);
        }
    }

    public Rigidbody Torso { get; }

    public List<Rigidbody> Bodies { get; } = [];

    public void SetKinematic(bool kinematic)
    {
        foreach (Rigidbody rb in Bodies)
        {
            rb.IsKinematic = kinematic;
        }
    }

    public void Explode(float force, Vector3 centre, float radius)
    {
        foreach (Rigidbody rb in Bodies)
        {
            rb.AddExplosionForce(force, centre, radius, 0f, ForceMode.Force);
        }
    }

    /// <summary>The largest gap between a joint's pivot as seen from each of its two parts (metres).</summary>
    public float WorstJointStretch()
    {
        float worst = 0f;
        foreach ((Rigidbody child, Vector3 childAnchor, Rigidbody parent, Vector3 parentAnchor) in _links)
        {
            float gap = Vector3.Distance(child.Transform.TransformPoint(childAnchor), parent.Transform.TransformPoint(parentAnchor));
            worst = MathF.Max(worst, gap);
        }

        return worst;
    }

    private Rigidbody Part(Transform parent, string name, Rigidbody? connected, Vector3 worldPosition, float mass,
        Vector3? box = null, float sphere = 0f, float capsuleX = 0f, float capsuleY = 0f,
        Vector3? anchor = null, Vector3? axis = null, float swing = 30f, float twist = 20f)
    {
        GameObject obj = parent.GameObject.Scene.CreateObject(name, parent);
        // The offset counts from the figure's root, not from the parent part: a shin nested under
        // a thigh still gives its height above the feet.
        obj.Transform.Position = parent.Root.Position + worldPosition;
        if (box is { } size)
        {
            obj.AddComponent<BoxCollider>().Size = size;
        }
        else if (sphere > 0f)
        {
            obj.AddComponent<SphereCollider>().Radius = sphere;
        }
        else
        {
            CapsuleCollider capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.06f;
            // A positive capsuleX wins and lays the capsule along X (direction 0); otherwise
            // capsuleY sets the height along Y (1).
            capsule.Height = capsuleX > 0f ? capsuleX : capsuleY;
            capsule.Direction = capsuleX > 0f ? 0 : 1;
        }

        Rigidbody rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Holds the pose until SetKinematic(false) releases it.
        rb.IsKinematic = true;
        rb.AngularDrag = 2f;
        Bodies.Add(rb);
        // The torso hangs from nothing, so ten bodies have nine joints.
        if (connected is not null)
        {
            CharacterJoint joint = obj.AddComponent<CharacterJoint>();
            joint.ConnectedBody = connected;
            joint.Anchor = anchor ?? Vector3.Zero;
            joint.Axis = axis ?? Vector3.UnitY;
            joint.SwingLimit = swing;
            joint.LowTwistLimit = -twist;
            joint.HighTwistLimit = twist;
            // Takes the pivot through world space into the parent's space, so both anchors start
            // at the same point and later gaps are stretch. This needs the part's position set
            // already. The right shoulder (0.2, 1.42, 0) becomes (0.2, 0.22, 0) on the torso.
            Vector3 pivot = obj.Transform.TransformPoint(joint.Anchor);
            _links.Add((rb, joint.Anchor, connected, connected.Transform.InverseTransformPoint(pivot)));
        }

        return rb;
    }
}
