namespace Kegfire.App.Tests;

/// <summary>
/// Tests that run the game inside the test process. The game keeps singletons and static events, so two of its
/// scenes must never run at the same time; these tests take turns.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGameGroup
{
    public const string Name = "in-process game";
}
