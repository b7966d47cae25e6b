namespace Kegfire.Engine.Animation;

/// <summary>
/// Controllers by name, for content to pick with an animator's <c>controller</c> field. Starts with the built-in
/// controllers (<see cref="BuiltInControllers"/>); content may add its own under new names or replace a built-in.
/// </summary>
public sealed class AnimatorControllerLibrary
{
    private readonly Dictionary<string, AnimatorController> _byName = new(StringComparer.Ordinal);

    /// <summary>Creates a library holding the built-in controllers.</summary>
    public AnimatorControllerLibrary()
    {
        foreach (AnimatorController c in BuiltInControllers.All)
        {
            _byName[c.Name] = c;
        }
    }

    /// <summary>The names known, built-ins included.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Adds or replaces a controller under its name. Animators bound before keep the one they had.</summary>
    public void Register(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _byName[controller.Name] = controller;
    }

    /// <summary>The controller named <paramref name="name"/>, or null.</summary>
    public AnimatorController? Find(string name) => _byName.GetValueOrDefault(name);
}
