using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// The registry of what the backend draws in 3D: every active and enabled <see cref="MeshRenderer"/> and
/// <see cref="Light"/>, and the current <see cref="SceneLighting"/>. Kept up to date by the components' enable and
/// disable hooks, so walking it costs nothing beyond the visible objects; order is unspecified. Read after the frame
/// (after phase 9); components find it with <c>Scene.GetSystem&lt;Renderers&gt;()</c>.
/// </summary>
public sealed class Renderers : ISceneSystem
{
    private readonly SlotList<MeshRenderer> _meshes = new();
    private readonly List<Light> _lights = [];
    private readonly List<SceneLighting> _lighting = [];

    /// <summary>The mesh renderers to draw (active and enabled), in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Meshes => _meshes.Items;

    /// <summary>The active lights, first enabled first.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>
    /// The sun the backend lights the scene with: the most recently enabled light, or null. A level that brings its
    /// own light (an evening sun) thus takes over from the scene's while it is active, as its sky does through
    /// <see cref="Lighting"/>, and the scene's returns when it goes.
    /// </summary>
    public Light? Sun => _lights.Count > 0 ? _lights[^1] : null;

    /// <summary>The most recently enabled ambient and background settings, or null for the backend's defaults.</summary>
    public SceneLighting? Lighting => _lighting.Count > 0 ? _lighting[^1] : null;

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        _meshes.Clear();
        _lights.Clear();
        _lighting.Clear();
    }

    internal void Add(MeshRenderer renderer) => _meshes.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _meshes.Remove(renderer);

    internal void AddLight(Light light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal void RemoveLight(Light light) => _lights.Remove(light);

    internal void SetLighting(SceneLighting lighting, bool enabled)
    {
        _lighting.Remove(lighting);
        if (enabled)
        {
            _lighting.Add(lighting);
        }
    }
}
