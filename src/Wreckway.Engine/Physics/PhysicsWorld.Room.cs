using Jitter2.Collision;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Pairs a moving body gets room for (a car's body on the road, against a wall and a rival holds
    // about eight at once), and the most room a static body's pairs or an island's bodies get.
    private const int PairsPerMovingBody = 16;
    private const int MostPairsPerStaticBody = 128;
    private const int MostBodiesPerIsland = 256;

    private static int unreachableLogged;

    /// <summary>
    /// Jitter2 takes a new pair into both bodies' contact sets and links and merges their islands
    /// inside the step, and its sets start empty: a race's first contacts grow them there. This gives
    /// every moving body room for <see cref="PairsPerMovingBody"/> pairs; every solid static body room
    /// for each moving shape on each of its shapes (on a mesh, a few triangles each); every island of
    /// moving bodies, and as many spare islands, room for all moving bodies; and the step's own lists
    /// and the pair table room for <paramref name="arbiters"/> new pairs. The room changes no order: a
    /// set walks its entries in the order they came, whatever its capacity, the pair table is only
    /// looked up, and a spare island differs from another only in which object holds the same bodies.
    /// </summary>
    private void SizeJitterSets(int arbiters) => ReachJitterSets(() => SizeJitterSetsNow(arbiters));

    /// <summary>
    /// Runs <paramref name="size"/>; a Jitter2 that renamed one of its collections leaves the room
    /// unmade, told once, and the game runs as before.
    /// </summary>
    internal static bool ReachJitterSets(Action size)
    {
        try
        {
            size();
            return true;
        }
        catch (MissingMemberException e)
        {
            if (Interlocked.Exchange(ref unreachableLogged, 1) == 0)
                Log.Warning($"Physics: Jitter2's own collections could not be sized ahead ({e.Message}); a race's first contacts will allocate.");
            return false;
        }
    }

    private void SizeJitterSetsNow(int arbiters)
    {
        int moving = 0, movingShapes = 0;
        foreach (var b in bodies)
        {
            if (b.JBody is { } jb)
            {
                moving++;
                movingShapes += jb.Shapes.Count;
            }
        }
        int islandRoom = Math.Min(moving, MostBodiesPerIsland);
        foreach (var b in bodies)
        {
            if (b.JBody is not { } jb)
                continue;
            var contacts = JitterRoom.Contacts(jb);
            contacts.EnsureCapacity(contacts.Count + PairsPerMovingBody);
            var links = JitterRoom.Connections(jb);
            links.EnsureCapacity(links.Count + PairsPerMovingBody);
            JitterRoom.Bodies(jb.Island).EnsureCapacity(islandRoom);
        }
        // A static body meets moving shapes only: each of its shapes pairs with each of them once, a
        // static mesh pairs them with the triangles under them, a few each. Triggers make no pairs.
        foreach (var c in statics)
        {
            if (c.IsTrigger || c.StaticBody is not { } sb)
                continue;
            int pairs = movingShapes * (c.Mesh != null ? ArbitersPerMovingShape : sb.Shapes.Count);
            var contacts = JitterRoom.Contacts(sb);
            contacts.EnsureCapacity(contacts.Count + Math.Min(pairs, MostPairsPerStaticBody));
        }
        // A split takes its new island from the top of the pool (an empty pool makes one), a merge
        // puts the smaller island back there.
        var pool = JitterRoom.IslandPool(world);
        int sized = 0;
        foreach (var island in pool)
        {
            if (sized == moving)
                break;
            JitterRoom.Bodies(island).EnsureCapacity(islandRoom);
            sized++;
        }
        while (sized < moving)
        {
            var island = new Island();
            JitterRoom.Bodies(island).EnsureCapacity(islandRoom);
            pool.Push(island);
            sized++;
        }
        pool.EnsureCapacity(pool.Count + moving);
        JitterRoom.SleepingIslands(world).EnsureCapacity(moving);
        JitterRoom.HandleToIsland(world).EnsureCapacity(world.RigidBodies.Count);
        JitterRoom.DispatchArbiters(world).EnsureCapacity(arbiters);
        JitterRoom.RetiredArbiters(world).EnsureCapacity(arbiters);
        JitterRoom.EnsureListCapacity(world, JitterRoom.SortedContacts, arbiters);
        JitterRoom.EnsureListCapacity(world, JitterRoom.IslandRanges, moving);
        // The rehearsed pairs left the pair table's shards their room, as their keys fell: keys fall in
        // the shards by a hash seeded per process, so a race's own pairs fall otherwise. Twice an even
        // share and a few more covers that.
        var shards = JitterRoom.PairTableShards(world);
        foreach (var shard in shards)
            shard.EnsureCapacity(2 * arbiters / shards.Length + 8);
    }
}
