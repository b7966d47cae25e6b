namespace Kegfire.Game.Fire;

/// <summary>
/// A component that makes ahead of time what its first activation would otherwise make while the game plays. A pool
/// calls it once on each clone it makes, while the clone is still active and before it is put away; what it makes
/// then must leave the component exactly as its first activation would have found it.
/// </summary>
internal interface IPoolPrepared
{
    /// <summary>Makes the component's lists and settings that need the active hierarchy (pool build, main thread).</summary>
    void PrepareForPool();
}
