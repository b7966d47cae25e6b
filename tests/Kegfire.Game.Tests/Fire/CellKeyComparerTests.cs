using Kegfire.Game.Fire;

namespace Kegfire.Game.Tests.Fire;

public class CellKeyComparerTests
{
    [Fact]
    public void Cells_near_the_trail_and_cells_a_kilometre_away_do_not_share_hashes()
    {
        // A 64 x 64 block of cells at the origin and another 500 cells out on both axes, keyed as the grids key them.
        var hashes = new HashSet<int>();
        int cells = 0;
        foreach (int offset in (int[])[0, 500])
        {
            for (int x = -32; x < 32; x++)
            {
                for (int z = -32; z < 32; z++)
                {
                    long key = ((long)(x + offset) << 32) | (uint)(z + offset);
                    hashes.Add(CellKeyComparer.Instance.GetHashCode(key));
                    cells++;
                }
            }
        }

        // Folding the halves of the key together (the default hash of a long) gives only a few hundred values here.
        Assert.True(hashes.Count > cells * 0.99, $"{hashes.Count} hashes for {cells} cells");
        Assert.True(CellKeyComparer.Instance.Equals(5L << 32, 5L << 32));
        Assert.False(CellKeyComparer.Instance.Equals(5L << 32, 5L));
    }
}
