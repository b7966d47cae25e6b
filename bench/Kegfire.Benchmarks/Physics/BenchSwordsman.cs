using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Physics;

/// <summary>
/// A swordsman and an arrow built like the shipped ones for the physics benchmarks: a root body with an upright
/// capsule and a ragdoll of five kinematic box bones tied by four character joints; the arrow a sweeping static
/// trigger box.
/// </summary>
internal static class BenchSwordsman
{
    /// <summary>Builds the swordsman under <paramref name="parent"/> (the scene root when null); its bones are the model's children.</summary>
    public static GameObject Build(Scene s, Transform? parent = null)
    {
        GameObject root = s.CreateObject("Swordsman", parent);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.Drag = 8f;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.32f;
        capsule.Height = 1.75f;
        capsule.Center = new Vector3(0f, 0.875f, 0f);
        capsule.Layer = 2;
        GameObject model = s.CreateObject("Model", root.Transform);
        Rigidbody? previous = null;
        for (int b = 0; b < 5; b++)
        {
            GameObject bone = s.CreateObject("Bone", model.Transform);
            bone.Transform.LocalPosition = new(((b % 2) - 0.5f) * 0.4f, 0.3f + (b * 0.3f), 0f);
            BoxCollider box = bone.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.15f, 0.3f, 0.15f);
            box.Layer = 6;
            box.IgnoreLayers = [2, 6];
            Rigidbody limb = bone.AddComponent<Rigidbody>();
            limb.IsKinematic = true;
            if (previous is not null)
            {
                bone.AddComponent<CharacterJoint>().ConnectedBody = previous;
            }

            previous = limb;
        }

        return root;
    }

    /// <summary>The swordsman's bone bodies, in building order.</summary>
    public static List<Rigidbody> Bones(GameObject swordsman) => [.. swordsman.Transform.GetChild(0).GameObject.GetComponentsInChildren<Rigidbody>()];

    /// <summary>Builds the arrow under <paramref name="parent"/> (the scene root when null).</summary>
    public static GameObject Arrow(Scene s, Transform? parent = null)
    {
        GameObject arrow = s.CreateObject("Arrow", parent);
        BoxCollider shaft = arrow.AddComponent<BoxCollider>();
        shaft.IsTrigger = true;
        shaft.SweepMotion = true;
        shaft.Size = new Vector3(0.06f, 0.06f, 0.8f);
        return arrow;
    }
}
