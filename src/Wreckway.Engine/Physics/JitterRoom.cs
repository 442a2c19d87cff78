using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Jitter2's own collections that its step grows the first time bodies touch: each body's contact
/// set, links and constraint set, each island's body set, the world's pool of spare islands and its
/// per-step lists. Its API gives no way to size them, so the warm-up reaches them here, by name.
/// A Jitter2 upgrade that renames one throws <see cref="MissingFieldException"/> at the first call;
/// the warm-up catches that and the game runs as before, only with that room unmade.
/// </summary>
internal static class JitterRoom
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    internal static extern ref HashSet<Constraint> Constraints(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> Bodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    internal static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    internal static extern ref List<Arbiter> RetiredArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    internal static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslands(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    internal static extern ref Dictionary<int, int> HandleToIsland(World world);

    /// <summary>The step's contacts in solve order, a list of an entry type Jitter2 keeps private.</summary>
    internal const string SortedContacts = "sortedContacts";

    /// <summary>Where each island's contacts and constraints start in the solve order (a private entry type too).</summary>
    internal const string IslandRanges = "islandRanges";

    /// <summary>
    /// Gives the world's list <paramref name="field"/> room for <paramref name="capacity"/> entries. An
    /// accessor cannot name a list of a private entry type, so this one goes through reflection, once
    /// a warm-up. A missing field, or one that is no list, throws as a missing accessor field does.
    /// </summary>
    internal static int EnsureListCapacity(World world, string field, int capacity)
    {
        var list = Field(world, field);
        var room = list.GetType().GetProperty(nameof(List<int>.Capacity));
        if (room?.GetValue(list) is not int now)
            throw new MissingFieldException(typeof(World).FullName, field + " as a list");
        if (now < capacity)
            room.SetValue(list, capacity);
        return Math.Max(now, capacity);
    }

    /// <summary>
    /// The shards of the world's pair table, each a plain dictionary. The table's own type is internal
    /// to Jitter2, so it is reached through reflection too.
    /// </summary>
    internal static Dictionary<ArbiterKey, Arbiter>[] PairTableShards(World world) =>
        Field(Field(world, "arbiters"), "dictionaries") as Dictionary<ArbiterKey, Arbiter>[]
            ?? throw new MissingFieldException("Jitter2.DataStructures.ShardedDictionary", "dictionaries as dictionaries of pairs");

    private static object Field(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(owner)
            ?? throw new MissingFieldException(owner.GetType().FullName, name);
}
