/*
 * Assembles enemies, arrows and pool templates for tests without loading content. Swordsman and
 * Archer both start from Figure, which builds the shared body, model, ragdoll and fire, then add
 * their own component and finish in Wire, which connects that component to the parts. Pools uses
 * the same builders to make inactive templates and hands them to the pool manager. Values held in
 * properties go through the reflection helper Set, the others are assigned directly.
 */
using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Pickups;

namespace Kegfire.Game.Tests.Characters;

/// <summary>
/// Enemies and arrows built in code: a root body without gravity and its capsule, a model with the built-in
/// controller and a one-bone ragdoll, an inactive fire effect; arrows with their thin swept trigger.
/// </summary>
internal static class EnemyFactory
{
    public static Swordsman Swordsman(
        Scene scene,
        Vector3 at,
        float triggerDistance = 9f,
        float attackTime = 1f,
        float speed = 30f,
        bool fromPool = false,
        float destroyTime = 1f,
        Vector3? patrolPoint = null,
        int coins = 0,
        Transform? parent = null)
    {
        GameObject root = Figure(scene, "Swordsman", at, BuiltInControllers.Swordsman, parent, out Animator animator, out GameObject fire);
        if (patrolPoint is { } point)
        {
            Patrol patrol = root.AddComponent<Patrol>();
            GameObject far = scene.CreateObject("Patrol Point", root.Transform);
            // Position is assigned after parenting, so the point is in world space: for a
            // swordsman at (5, 0, 0), a point of (5, 0, 4) lies 4 along Z from it.
            far.Transform.Position = point;
            patrol.patrolPoint = far.Transform;
        }

        Swordsman s = root.AddComponent<Swordsman>();
        // The qualified name is needed because the method Swordsman hides the type of that name
        // inside this class.
        Set(s, nameof(Game.Characters.Swordsman.Speed), speed);
        Set(s, nameof(Game.Characters.Swordsman.RotationSpeed), 20f);
        Set(s, nameof(Game.Characters.Swordsman.FromPool), fromPool);
        s.triggerDistance = triggerDistance;
        s.attackTime = attackTime;
        // Coins hang 1 above the root and start inactive, so a test can tell a thrown coin by its
        // active flag. With the default of zero the list gets no entries.
        for (int i = 0; i < coins; i++)
        {
            GameObject coin = scene.CreateObject($"Coin {i}", root.Transform);
            coin.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            s.coins.Add(coin.AddComponent<Coin>());
            coin.SetActive(false);
        }

        Wire(s, animator, fire, destroyTime);
        return s;
    }

    public static Archer Archer(Scene scene, Vector3 at, float radius = 100f, float attackTime = 1f, bool isFire = false, float destroyTime = 1f)
    {
        GameObject root = Figure(scene, "Archer", at, BuiltInControllers.Archer, null, out Animator animator, out GameObject fire);
        Archer a = root.AddComponent<Archer>();
        // As a child of the root the point follows the archer's turns, staying 1.4 up and 0.8
        // ahead.
        GameObject point = scene.CreateObject("Arrow Point", root.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.8f);
        a.arrowPoint = point.Transform;
        a.radius = radius;
        a.attackTime = attackTime;
        a.isFire = isFire;
        Wire(a, animator, fire, destroyTime);
        return a;
    }

    /// <summary>An arrow template under <paramref name="parent"/>: a 0.06 × 0.06 × 0.8 swept trigger on layer 3.</summary>
    public static T Arrow<T>(Scene scene, Transform parent, float destroyTime = 1f, float fireSpreadingTime = 0.5f)
        where T : Arrow, new()
    {
        GameObject obj = scene.CreateObject(typeof(T).Name, parent);
        T arrow = obj.AddComponent<T>();
        // The property is looked up on Arrow even when T is FireArrow, because a private setter
        // cannot be reached through a derived type.
        Set<Arrow>(arrow, nameof(Game.Characters.Arrow.DestroyTime), destroyTime);
        // Only a fire arrow has a spreading time; for a plain arrow the argument is ignored.
        if (arrow is FireArrow fire)
        {
            Set(fire, nameof(FireArrow.FireSpreadingTime), fireSpreadingTime);
        }

        BoxCollider trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.06f, 0.06f, 0.8f);
        trigger.Layer = 3;
        // Layer 3 is the arrow's own layer, so arrows ignore one another but can still meet the
        // enemies' layer 2.
        trigger.IgnoreLayers = [3];
        trigger.SweepMotion = true;
        return arrow;
    }

    /// <summary>Gives the scene's pools an enemy template (a pooled swordsman) and arrow templates.</summary>
    public static void Pools(Scene scene, PoolManager pools, int enemies = 2, int arrows = 2)
    {
        GameObject templates = scene.CreateObject("Enemy Templates");
        // Switched off before anything is built below it, so the templates do not act in the scene
        // as enemies or arrows of their own.
        templates.SetActive(false);
        // The template carries the FromPool flag, which lets tests tell pooled swordsmen from
        // placed ones.
        pools.enemiesPool.Configure(Swordsman(scene, Vector3.Zero, fromPool: true, parent: templates.Transform), enemies);
        pools.arrowsPool.Configure(Arrow<Arrow>(scene, templates.Transform), arrows);
        pools.fireArrowsPool.Configure(Arrow<FireArrow>(scene, templates.Transform), arrows);
    }

    /// <summary>
    /// Builds what both enemy kinds share and returns the root, with the animator and fire handed
    /// out for Wire. The position is set after parenting, so it is a world position even below a
    /// parent.
    /// </summary>
    private static GameObject Figure(Scene scene, string name, Vector3 at, AnimatorController controller, Transform? parent, out Animator animator, out GameObject fire)
    {
        GameObject root = scene.CreateObject(name, parent);
        root.Transform.Position = at;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        body.Drag = 8f;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Layer = 2;
        capsule.Radius = 0.3f;

        GameObject model = scene.CreateObject("Model", root.Transform);
        animator = model.AddComponent<Animator>();
        animator.Definition = controller;
        model.AddComponent<RagdollController>();
        // The bone sits below the model, where the ragdoll controller can find it; its body has no
        // gravity, so it does not drop.
        GameObject bone = scene.CreateObject("Body", model.Transform);
        bone.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        Rigidbody boneBody = bone.AddComponent<Rigidbody>();
        boneBody.UseGravity = false;
        bone.AddComponent<BoxCollider>().Layer = 2;

        fire = scene.CreateObject("Fire", root.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        fire.SetActive(false);
        return root;
    }

    /// <summary>
    /// Runs after the enemy component exists. The body field gets the model's transform, not the
    /// root's, and the base class properties are set through BaseCharacterController, whatever the
    /// enemy kind.
    /// </summary>
    private static void Wire(Enemy e, Animator animator, GameObject fire, float destroyTime)
    {
        e.body = animator.Transform;
        e.animator = animator;
        e.FireParticle = fire;
        Set<BaseCharacterController>(e, nameof(BaseCharacterController.DestroyTime), destroyTime);
        Set<BaseCharacterController>(e, nameof(BaseCharacterController.FlammableDistance), 1f);
        Set<BaseCharacterController>(e, nameof(BaseCharacterController.ExplosionForce), 10f);
        Set<BaseCharacterController>(e, nameof(BaseCharacterController.ExplosionRadius), 9f);
    }

    /// <summary>
    /// Reflection reaches setters that this code may not call directly. T picks the type searched,
    /// so it should be the one declaring the property; a wrong name ends in a null reference
    /// exception.
    /// </summary>
    private static void Set<T>(T target, string property, object value) =>
        typeof(T).GetProperty(property)!.SetValue(target, value);
}
