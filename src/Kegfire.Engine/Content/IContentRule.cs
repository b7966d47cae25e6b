namespace Kegfire.Engine.Content;

/// <summary>
/// A check of built content that the format alone cannot express (for example "a gold bomb holds at least 10
/// coins"). Registered on <see cref="ContentLoader.Rules"/>; runs after every object is built and every value is set,
/// before any hook, and only when the build found no other problem.
/// </summary>
public interface IContentRule
{
    /// <summary>Inspects the built objects and reports each problem through <paramref name="context"/>.</summary>
    void Check(ContentRuleContext context);
}
