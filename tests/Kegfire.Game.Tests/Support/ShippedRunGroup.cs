namespace Kegfire.Game.Tests.Support;

/// <summary>The tests that read the shipped levels' autoplay runs from one <see cref="ShippedRuns"/>.</summary>
[CollectionDefinition(Name)]
public sealed class ShippedRunGroup : ICollectionFixture<ShippedRuns>
{
    public const string Name = "shipped autoplay runs";
}
