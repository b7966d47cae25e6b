using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// Opens every file that built content names through a content path (a label's font, an image) and validates it as
/// what it holds, reporting a bad one at the line where the path was written. Each distinct path is read once.
/// </summary>
internal static class ContentFileCheck
{
    public static void Run(ContentRuleContext context, ContentSource source, long maxBytes)
    {
        var verdicts = new Dictionary<(string, ContentFileKind), string?>();
        foreach (Component component in context.FindAll<Component>())
        {
            foreach (AuthoredMember member in AuthoredType.Of(component.GetType()).Members)
            {
                if (!member.IsContentPath || member.GetValue(component) is not string { Length: > 0 } path)
                {
                    continue;
                }

                var key = (path, member.ContentFileKind);
                if (!verdicts.TryGetValue(key, out string? problem))
                {
                    problem = ContentFiles.Problem(source, path, member.ContentFileKind, maxBytes);
                    verdicts[key] = problem;
                }

                if (problem is not null)
                {
                    context.Report(component, member.Name, $"'{path}': {problem}");
                }
            }
        }
    }
}
