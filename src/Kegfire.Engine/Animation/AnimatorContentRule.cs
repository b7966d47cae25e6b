using Kegfire.Engine.Content;

namespace Kegfire.Engine.Animation;

/// <summary>
/// Content check: every animator names a built-in controller or carries a custom one, so a misspelt controller name
/// is an error at load time rather than a figure that silently never moves.
/// </summary>
public sealed class AnimatorContentRule : IContentRule
{
    /// <inheritdoc />
    public void Check(ContentRuleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (Animator animator in context.FindAll<Animator>())
        {
            if (animator.CustomController is not null)
            {
                continue;
            }

            string name = animator.ControllerName;
            if (name.Length == 0)
            {
                context.Report(animator, "controller", "the animator names no controller");
            }
            else if (BuiltInControllers.Find(name) is null)
            {
                string known = string.Join(", ", BuiltInControllers.All.Select(c => c.Name));
                context.Report(animator, "controller", $"unknown controller '{name}' (built in: {known})");
            }
        }
    }
}
