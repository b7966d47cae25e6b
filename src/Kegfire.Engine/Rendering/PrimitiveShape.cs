namespace Kegfire.Engine.Rendering;

/// <summary>
/// The built-in meshes a <see cref="MeshRenderer"/> draws. Each fits the unit box from -0.5 to 0.5 on every local
/// axis, centred on the object's origin, and is sized with the transform's scale. Objects made of several parts
/// compose primitives as child objects.
/// </summary>
public enum PrimitiveShape
{
    /// <summary>A cube of side 1.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A cylinder of diameter 1 and height 1 along local Y.</summary>
    Cylinder,

    /// <summary>A cone along local Y: base of diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    Cone,

    /// <summary>A capsule along local Y: radius 0.25, total height 1 (0.5 wide).</summary>
    Capsule,

    /// <summary>A flat square of side 1 in the local XZ plane at y = 0, facing +Y.</summary>
    Plane,
}
