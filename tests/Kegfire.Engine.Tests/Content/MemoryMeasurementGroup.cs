namespace Kegfire.Engine.Tests.Content;

/// <summary>
/// Tests that measure process-wide managed memory; they run alone, after the parallel tests, so other tests'
/// allocations do not show up in their figures.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasurementGroup
{
    public const string Name = "Memory measurement";
}
