namespace Kegfire.Game.Fire;

/// <summary>
/// Hashes a ground cell's key (x in the high 32 bits, z in the low) for the grids' dictionaries. The default hash of a
/// long folds its halves together (x ^ z), so cells along a diagonal share one hash and distant groups of cells fall
/// into the buckets of the cells near the origin; a query near the trail then searched through the chains of props a
/// kilometre away. Multiplying by a large odd constant spreads neighbouring cells over the whole table.
/// </summary>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public static CellKeyComparer Instance { get; } = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long obj) => (int)(((ulong)obj * 0x9E3779B97F4A7C15UL) >> 32);
}
