namespace Kegfire.Game.Fire;

/// <summary>The authored settings of a pool, reachable without knowing its item kind (content sets them).</summary>
internal interface IPoolSettings
{
    /// <summary>The kind of item the pool holds.</summary>
    Type ItemType { get; }

    /// <summary>
    /// Sets the template, the number of clones made up front and the most clones kept in all (0 or less: no bound).
    /// </summary>
    void Configure(object? template, int size, int max);
}
