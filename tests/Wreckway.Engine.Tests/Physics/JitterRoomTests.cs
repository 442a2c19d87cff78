/*
 * Checks the accessors that reach private collections of Jitter2 against the library's public view
 * of the same data. One test builds a small world, steps it once so that contacts, islands and
 * pairs exist, and compares each collection with its public counterpart or expected state. The
 * other points an accessor at a field name that does not exist and checks that PhysicsWorld
 * reports failure and logs a single warning. Both work on a bare Jitter2 World instead of an
 * engine host.
 */
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>The warm-up reaches Jitter2's own collections by name: a renamed one must show here, not as garbage mid-race.</summary>
public sealed class JitterRoomTests
{
    [Fact]
    public void Each_collection_the_warm_up_sizes_is_the_one_jitter_keeps()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20f, 1f, 20f));
        ground.MotionType = MotionType.Static;
        var a = world.CreateRigidBody();
        a.AddShape(new BoxShape(1f));
        // The ground's top is at 0.5 and this box's underside at 0.49; the next box overlaps this
        // one by 0.01 as well. The overlaps make the single step below produce contacts, without
        // which the set comparisons would hold for empty sets too.
        a.Position = new JVector(0f, 0.99f, 0f);
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(1f));
        b.Position = new JVector(0f, 1.98f, 0f);
        var joint = world.CreateConstraint<BallSocket>(a, b);
        joint.Initialize(new JVector(0f, 1.5f, 0f));
        // The second argument turns multithreading off for this step.
        world.Step(0.01f, false);

        Assert.NotEmpty(a.Contacts);
        Assert.True(JitterRoom.Contacts(a).SetEquals(a.Contacts), "a body's contact set");
        Assert.True(JitterRoom.Contacts(ground).SetEquals(ground.Contacts), "a static body's contact set");
        Assert.Equal(a.Connections, JitterRoom.Connections(a));
        Assert.Contains(b, JitterRoom.Connections(a));
        Assert.True(JitterRoom.Constraints(b).SetEquals(b.Constraints) && JitterRoom.Constraints(b).Contains(joint), "a body's constraint set");
        Assert.True(JitterRoom.Bodies(a.Island).SetEquals(a.Island.Bodies) && JitterRoom.Bodies(a.Island).Contains(b), "an island's body set");
        // The step's own lists: the lookup holds every awake body, the dispatch lists are empty between steps.
        Assert.Equal(world.RigidBodies.ActiveCount, JitterRoom.HandleToIsland(world).Count);
        Assert.Empty(JitterRoom.DispatchArbiters(world));
        Assert.Empty(JitterRoom.RetiredArbiters(world));
        Assert.Empty(JitterRoom.SleepingIslands(world));
        // The pair table holds each pair once; the sorted lists keep the room they are given.
        var pairs = JitterRoom.PairTableShards(world).SelectMany(shard => shard.Values).ToList();
        // Equal counts rule out a pair that is missing from the table or held in two shards, as
        // long as the contacts checked next are found there.
        Assert.Equal(world.RawData.ActiveContacts.Length + world.RawData.InactiveContacts.Length, pairs.Count);
        Assert.All(a.Contacts, arbiter => Assert.Contains(arbiter, pairs));
        foreach (var list in new[] { JitterRoom.SortedContacts, JitterRoom.IslandRanges })
        {
            Assert.True(JitterRoom.EnsureListCapacity(world, list, 100) >= 100, list);
            // Asking for room for 1 after 100 must still answer at least 100: a smaller request
            // does not shrink the list.
            Assert.True(JitterRoom.EnsureListCapacity(world, list, 1) >= 100, list);
        }

        // A removed body's island goes back to the pool, on top.
        var loose = world.CreateRigidBody();
        var island = loose.Island;
        var pool = JitterRoom.IslandPool(world);
        // Counted after the body is created, because creating it may itself take an island from
        // the pool.
        int spare = pool.Count;
        world.Remove(loose);
        Assert.Equal(spare + 1, pool.Count);
        // The pool is a stack, so the island returned last is the one Peek shows.
        Assert.Same(island, pool.Peek());
    }

    /// <summary>
    /// The field name is resolved when the method is called, not when it is compiled, so a wrong
    /// name surfaces as an exception at the first call.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPoolOfAnotherVersion")]
    private static extern ref Stack<Island> RenamedPool(World world);

    [Fact]
    public void A_collection_jitter_renamed_leaves_its_room_unmade_and_says_so_once()
    {
        using var world = new World();
        var warnings = new List<string>();
        // Other messages may pass through the log meanwhile, so the sink keeps only warnings about
        // these collections, and the lock lets messages arrive from more than one thread.
        using (Log.AddSink((level, message) =>
        {
            if (level == LogLevel.Warning && message.Contains("Jitter2's own collections", StringComparison.Ordinal))
            {
                lock (warnings)
                    warnings.Add(message);
            }
        }))
        {
            // The access is wrapped in a lambda so that the missing field throws inside
            // ReachJitterSets, which turns it into false. The second failure must add no warning,
            // and the third call shows that a good accessor still works after failures.
            Assert.False(PhysicsWorld.ReachJitterSets(() => RenamedPool(world).EnsureCapacity(8)));
            Assert.False(PhysicsWorld.ReachJitterSets(() => RenamedPool(world).EnsureCapacity(8)));
            Assert.True(PhysicsWorld.ReachJitterSets(() => JitterRoom.IslandPool(world).EnsureCapacity(8)));
        }
        var said = Assert.Single(warnings);
        Assert.Contains("islandPoolOfAnotherVersion", said, StringComparison.Ordinal);
    }
}
