/*
 * Covers the watches that report which transforms have moved, together with the combined pose
 * setter and the list pool. A watch is filled with Add, collects a report when a watched transform
 * or one of its ancestors changes, and gives the reports up through TakeMoved. TakeAll drains it
 * that way, so each call also starts a new round for the assertions that follow. Every test builds
 * its own scene and watches and shares nothing with the others.
 */
using System.Numerics;
using Kegfire.Engine.Collections;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class TransformWatchTests
{
    /// <summary>
    /// Taking an item uses up its report, so a second call without a move in between returns
    /// nothing. The result is sorted because the tests do not rely on the order in which moves are
    /// reported.
    /// </summary>
    private static List<string> TakeAll(TransformWatch<string> watch)
    {
        var taken = new List<string>();
        while (watch.TakeMoved(out string item))
        {
            taken.Add(item);
        }

        taken.Sort(StringComparer.Ordinal);
        return taken;
    }

    public static TheoryData<string> Moves => ["own position", "own rotation", "own scale", "parent position", "grandparent rotation", "new parent"];

    /// <summary>
    /// Three changes in a round must merge into one report, and the second round shows that taking
    /// the report arms the entry again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_of_the_pose_or_of_an_ancestor_reports_the_entry_once_per_round(string move)
    {
        var scene = new Scene();
        Transform grandparent = scene.CreateObject("grandparent").Transform;
        Transform parent = scene.CreateObject("parent", grandparent).Transform;
        Transform other = scene.CreateObject("other").Transform;
        Transform watched = scene.CreateObject("watched", parent).Transform;
        // This one stays put throughout, so its name in a result would mean that a move was
        // reported for the wrong transform.
        Transform still = scene.CreateObject("still").Transform;
        watched.Position = new Vector3(1f, 0f, 0f);
        var watch = new TransformWatch<string>();
        watch.Add(watched, "watched");
        watch.Add(still, "still");
        // The position was set before Add, and adding an entry does not count as a move, so the
        // first round starts with no reports.
        Assert.Empty(TakeAll(watch));

        for (int round = 0; round < 2; round++)
        {
            for (int i = 1; i <= 3; i++)
            {
                switch (move)
                {
                    case "own position": watched.Position = new Vector3(i, round, 0f); break;
                    case "own rotation": watched.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i + round); break;
                    case "own scale": watched.LocalScale = new Vector3(i + round); break;
                    case "parent position": parent.Position = new Vector3(0f, i, round); break;
                    case "grandparent rotation": grandparent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i + round); break;
                    // The sum alternates between even and odd, so every call really changes the
                    // parent: round 0 goes other, parent, other and round 1 goes parent, other,
                    // parent.
                    default: watched.SetParent((i + round) % 2 == 0 ? parent : other); break;
                }
            }

            Assert.Equal(["watched"], TakeAll(watch));
        }
    }

    [Fact]
    public void Room_made_for_watches_keeps_the_watches_there_and_a_later_watch_allocates_nothing()
    {
        var scene = new Scene();
        Transform pooled = scene.CreateObject("pooled").Transform;
        var physics = new TransformWatch<string>();
        var registry = new TransformWatch<string>();
        physics.Add(pooled, "physics");
        Transform warm = scene.CreateObject("warm").Transform;
        // Lets the registry do its first Add on another transform, so that storage the watch makes
        // for itself is not counted in the measurement below.
        warm.ReserveWatches(2);
        registry.Add(warm, "warm");

        // Reserved while the physics entry is already attached, so making room has to carry that
        // entry over; its report at the end proves it.
        pooled.ReserveWatches(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        registry.Add(pooled, "registry");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        pooled.Position = new Vector3(2f, 0f, 0f);
        Assert.Equal(["physics"], TakeAll(physics));
        Assert.Equal(["registry"], TakeAll(registry));
    }

    [Fact]
    public void Removed_entries_are_no_longer_reported_and_a_reused_handle_carries_its_new_item()
    {
        var scene = new Scene();
        Transform a = scene.CreateObject("a").Transform;
        Transform b = scene.CreateObject("b").Transform;
        var watch = new TransformWatch<string>();
        int first = watch.Add(a, "a1");
        watch.Add(a, "a2");
        a.Position = Vector3.One;
        Assert.Equal(2, watch.MovedCount);

        // Removing a moved entry drops its pending report too; the other entry of the same transform stays.
        watch.Remove(first);
        // Removing the same handle twice is allowed and must not touch the second entry.
        watch.Remove(first);
        Assert.Equal(["a2"], TakeAll(watch));

        // Handles are recycled, so once "b" is added the old number refers to it. A caller has to
        // forget a handle after removing it, or a late Remove would hit the new item.
        int reused = watch.Add(b, "b");
        Assert.Equal(first, reused);
        a.Position = Vector3.Zero;
        b.Position = Vector3.One;
        Assert.Equal(["a2", "b"], TakeAll(watch));

        watch.Clear();
        a.Position = Vector3.One;
        b.Position = Vector3.Zero;
        Assert.Equal(0, watch.Count);
        Assert.Empty(TakeAll(watch));
    }

    [Fact]
    public void Setting_position_and_rotation_together_gives_the_pose_of_setting_them_one_after_the_other()
    {
        var scene = new Scene();
        Transform parent = scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(3f, 1f, -2f);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 0.7f);
        parent.LocalScale = new Vector3(2f, 1f, 0.5f);
        Transform together = scene.CreateObject("together", parent).Transform;
        Transform apart = scene.CreateObject("apart", parent).Transform;
        Transform child = scene.CreateObject("child", together).Transform;
        // The offset makes the child's position depend on the parent's rotation as well as its
        // position, so a missed update of either shows.
        child.LocalPosition = Vector3.UnitZ;
        var watch = new TransformWatch<string>();
        watch.Add(child, "child");

        var position = new Vector3(-4f, 2f, 5f);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        together.SetPositionAndRotation(position, rotation);
        apart.Position = position;
        apart.Rotation = rotation;

        // Local values must match exactly, as both ways should do the same arithmetic; the world
        // position has been through the scaled parent and back, so it gets a tolerance.
        Assert.Equal(apart.LocalPosition, together.LocalPosition);
        Assert.Equal(apart.LocalRotation, together.LocalRotation);
        SceneBuilding.AssertClose(position, together.Position, 1e-4f);
        SceneBuilding.AssertClose(together.TransformPoint(Vector3.UnitZ), child.Position, 1e-5f);
        Assert.Equal(["child"], TakeAll(watch));
    }

    [Fact]
    public void A_pool_hands_back_its_lists_empty_and_keeps_their_room()
    {
        var pool = new ListPool<int>(warm: 2, capacity: 8);
        Assert.Equal(2, pool.SpareCount);
        List<int> a = pool.Rent();
        List<int> b = pool.Rent();
        Assert.NotSame(a, b);
        Assert.True(a.Capacity >= 8);
        // Outgrows the starting room of 8, so the capacity check after the return can tell a kept
        // list from a fresh one.
        for (int i = 0; i < 100; i++)
        {
            a.Add(i);
        }

        int grown = a.Capacity;
        pool.Return(a);
        List<int> again = pool.Rent();
        Assert.Same(a, again);
        Assert.Empty(again);
        Assert.Equal(grown, again.Capacity);
        Assert.Equal(0, pool.SpareCount);
        // No spare is left here, so the pool has to make a new list rather than hand out one still
        // in use.
        Assert.NotSame(b, pool.Rent());

        pool.Warm(3);
        // A negative count is accepted and changes nothing, so the three spares remain.
        pool.Warm(-1);
        Assert.Equal(3, pool.SpareCount);
    }
}
