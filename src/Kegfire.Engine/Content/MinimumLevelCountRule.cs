namespace Kegfire.Engine.Content;

/// <summary>Requires the scene to list at least a given number of levels.</summary>
/// <param name="minimum">The smallest accepted number of levels.</param>
public sealed class MinimumLevelCountRule(int minimum) : IContentRule
{
    /// <summary>The smallest accepted number of levels.</summary>
    public int Minimum { get; } = minimum;

    /// <inheritdoc />
    public void Check(ContentRuleContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        int count = context.Content.LevelRoots.Count;
        if (count < Minimum)
        {
            context.ReportScene("levels", $"the scene holds {count} level{(count == 1 ? "" : "s")}; at least {Minimum} are needed");
        }
    }
}
