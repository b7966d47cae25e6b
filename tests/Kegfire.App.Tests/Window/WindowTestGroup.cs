namespace Kegfire.App.Tests.Window;

/// <summary>Window tests share one display and run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestGroup
{
    public const string Name = "window";
}
