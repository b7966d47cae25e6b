using System.Reflection;
using Kegfire.Engine.SceneGraph;
using Kegfire.Tests.Shared;

namespace Kegfire.Engine.Tests.Core;

/// <summary>
/// The engine's layers, read from its compiled code: every type a type names in its signatures or its method bodies
/// counts, so a layer rule broken anywhere in the engine fails here.
/// </summary>
public class LayerTests
{
    private const string PhysicsNamespace = "Kegfire.Engine.Physics";

    private static readonly Assembly _engine = typeof(Scene).Assembly;

    [Fact]
    public void Only_the_physics_layer_names_Jitter2_types()
    {
        List<string> offenders = CompiledReferences.Offenders(
            _engine,
            t => t.Namespace != PhysicsNamespace,
            used => used.Assembly.GetName().Name == "Jitter2");
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_scene_graph_names_no_physics_type()
    {
        List<string> offenders = CompiledReferences.Offenders(
            _engine,
            t => t.Namespace == "Kegfire.Engine.SceneGraph",
            used => used.Namespace == PhysicsNamespace || used.Assembly.GetName().Name == "Jitter2");
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_scan_sees_types_named_only_inside_method_bodies()
    {
        // The physics system creates its bodies in a method body; a scan that read signatures only would miss it.
        Type system = _engine.GetType(PhysicsNamespace + ".PhysicsSystem")!;
        Assert.Contains(CompiledReferences.TypesUsedBy(system), t => t.FullName == "Jitter2.Dynamics.RigidBody");
    }
}
