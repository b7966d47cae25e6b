/*
 * Supplies the components that content tests name in JSON. Crate gathers the value, collection and
 * reference members to convert, Fuse is something for it to refer to, and LevelList refers to
 * whole objects. The HasCreated flags are set only by the creation hook, so a test can tell a
 * component that was merely loaded from one whose object has become active.
 */
using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

public enum CrateMode
{
    Idle,
    Patrol,
}

/// <summary>
/// Lets a field be typed by an interface: Crate.burnable can hold a Fuse, which gives its length
/// through Length.
/// </summary>
public interface IBurnable
{
    float Length { get; }
}

/// <summary>A component with one authored member of every kind the loader converts.</summary>
public sealed class Crate : Component
{
    /// <summary>
    /// Several defaults here are not the type's zero value, so a member the content leaves out can
    /// be told from one set to zero.
    /// </summary>
    [Authored] internal float weight = 1f;
    [Authored] internal int count = 0;
    [Authored] internal bool sealedShut = false;
    [Authored] internal string label = "";
    [Authored] internal CrateMode mode = CrateMode.Idle;
    [Authored] internal Vector2 size = Vector2.Zero;
    [Authored] internal Vector3 offset = Vector3.Zero;
    [Authored] internal Quaternion turn = Quaternion.Identity;
    [Authored] internal ColorF tint = ColorF.White;
    [Authored] internal float[] weights = [];
    [Authored] internal List<int> steps = [];
    [Authored] internal byte level = 0;
    [Authored] internal GameObject? target = null;
    [Authored] internal Transform? anchor = null;
    [Authored] internal Fuse? fuse = null;
    [Authored] internal IBurnable? burnable = null;
    [Authored] internal List<GameObject> items = [];
    [Authored] internal Fuse[] fuses = [];
    [Authored, ContentPath] internal string picture = "";

    /// <summary>
    /// The setter is private, so other classes cannot assign it directly; it reads 0.5 until
    /// authored data replaces it.
    /// </summary>
    [Authored] public float FireSpreadingTime { get; private set; } = 0.5f;

    /// <summary>True once the creation hook ran.</summary>
    public bool HasCreated { get; private set; }

    protected internal override void OnCreate() => HasCreated = true;
}

/// <summary>A small referenced component.</summary>
public sealed class Fuse : Component, IBurnable
{
    [Authored] internal float fuseLength = 1f;

    /// <summary>
    /// Refers to its own type, so content can link fuses into a chain.
    /// </summary>
    [Authored] internal Fuse? next = null;

    public float Length => fuseLength;
}

/// <summary>Holds the level roots the way the game's manager does.</summary>
public sealed class LevelList : Component
{
    [Authored] internal List<GameObject> levels = [];

    public bool HasCreated { get; private set; }

    protected internal override void OnCreate() => HasCreated = true;
}
