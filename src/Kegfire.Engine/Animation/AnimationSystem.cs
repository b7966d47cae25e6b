namespace Kegfire.Engine.Animation;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> of a scene once per frame, in frame phase 6 after the tweens, in
/// the order the animators were enabled. Holds the scene's controller library.
/// </summary>
public sealed class AnimationSystem : SceneGraph.ISceneSystem
{
    private readonly List<Animator> _animators = [];

    /// <summary>Controllers content can name; starts with the built-in ones.</summary>
    public AnimatorControllerLibrary Controllers { get; } = new();

    /// <summary>Animators evaluated each frame.</summary>
    public int AnimatorCount => _animators.Count;

    /// <summary>Frame phase 6: advances and poses every enabled animator by <paramref name="delta"/> seconds.</summary>
    public void Animate(float delta)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            _animators[i].Evaluate(delta);
        }
    }

    /// <summary>Scene reload, after teardown: forgets every animator.</summary>
    public void OnSceneUnloaded() => _animators.Clear();

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);
}
