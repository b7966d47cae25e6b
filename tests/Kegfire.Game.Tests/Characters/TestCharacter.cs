using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Tests.Characters;

/// <summary>
/// The smallest concrete character, wired like an enemy: it caches its parts in the creation hook and registers itself
/// in the start hook; it exposes the base state to tests.
/// </summary>
public sealed class TestCharacter : BaseCharacterController
{
    public bool Dead => IsDead;

    /// <summary>When set, every frame hook runs the base's sleep-keeping step on the root body.</summary>
    public bool KeepsSleepState { get; set; }

    public void Configure(GameObject fire, float destroyTime, float explosionForce, float explosionRadius, float reach)
    {
        FireParticle = fire;
        typeof(BaseCharacterController).GetProperty(nameof(DestroyTime))!.SetValue(this, destroyTime);
        typeof(BaseCharacterController).GetProperty(nameof(ExplosionForce))!.SetValue(this, explosionForce);
        typeof(BaseCharacterController).GetProperty(nameof(ExplosionRadius))!.SetValue(this, explosionRadius);
        typeof(BaseCharacterController).GetProperty(nameof(FlammableDistance))!.SetValue(this, reach);
    }

    public void KeepFireUpright() => UpdateFireFX();

    /// <summary>
    /// A character standing at <paramref name="at"/>: a root body and collider, a model with the barrel's animator
    /// and a ragdoll of two bones, a leg hanging from the body bone in the hierarchy and joined to it, and an inactive fire effect 2 m up.
    /// </summary>
    public static TestCharacter Build(Scene scene, Vector3 at, float destroyTime = 0.5f)
    {
        GameObject root = scene.CreateObject("Character");
        root.Transform.Position = at;
        Rigidbody rootBody = root.AddComponent<Rigidbody>();
        rootBody.UseGravity = false;
        root.AddComponent<BoxCollider>();
        TestCharacter character = root.AddComponent<TestCharacter>();

        GameObject model = scene.CreateObject("Model", root.Transform);
        Animator animator = model.AddComponent<Animator>();
        animator.Definition = BuiltInControllers.Barrel;
        model.AddComponent<RagdollController>();

        GameObject body = scene.CreateObject("Body", model.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        body.AddComponent<Rigidbody>();
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 0.6f);
        GameObject leg = scene.CreateObject("LegL", body.Transform);
        leg.Transform.LocalPosition = new Vector3(-0.15f, -0.4f, 0f);
        leg.AddComponent<Rigidbody>();
        leg.AddComponent<BoxCollider>().Size = new Vector3(0.15f, 0.3f, 0.15f);
        leg.AddComponent<CharacterJoint>().ConnectedBody = body.GetComponent<Rigidbody>();

        GameObject fire = scene.CreateObject("Fire", root.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        fire.SetActive(false);

        character.body = model.Transform;
        character.animator = animator;
        character.Configure(fire, destroyTime, explosionForce: 40f, explosionRadius: 9f, reach: 1f);
        return character;
    }

    protected override void OnCreate() => Init();

    protected override void OnStart()
    {
        _controller = GameManager.Instance?.ObjectsController;
        AddToPool();
    }

    protected override void OnFrame()
    {
        if (KeepsSleepState)
        {
            UpdateRigidbodyFreeze();
        }
    }

    protected override void UpdateAnimations()
    {
    }
}
