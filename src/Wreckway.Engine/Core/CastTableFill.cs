namespace Wreckway.Engine.Core;

/// <summary>
/// Grows the runtime's type-check cache to its largest size behind the loading screen, once a process.
/// </summary>
/// <remarks>
/// The runtime remembers the answers to type checks it cannot make from the type alone (a component
/// stored into a <c>List&lt;Component&gt;</c>, the <c>is T</c> of a generic component search) in one
/// table for the process. The table doubles when a new pair of types lands in a full bucket, up to 4,096
/// entries; the last doubling is one 98 KB array. Where the buckets fill depends on where the types
/// sit in memory, so in about half the runs that doubling came mid-race, or at the finish, when the
/// result panel was built, on the game thread. The table never shrinks, and collections leave it alone
/// (only unloading assemblies empties it, which the game never does), so checking enough distinct pairs
/// once makes it reach its largest size here and never grow again. The checks are on types of our own
/// (a chain of nested generic types made for this), so no other type is loaded and no reflection
/// into the runtime is needed. It takes about 2-3 ms.
/// </remarks>
public static class CastTableFill
{
    /// <summary>
    /// Distinct types in the chain: their pairs, 96 x 95 = 9,120, are more than twice the largest table,
    /// so its last doubling is all but certain however many pairs the game has already checked.
    /// </summary>
    internal const int Types = 96;

    /// <summary>True once <see cref="EnsureFull"/> has run in this process.</summary>
    public static bool Filled { get; private set; }

    /// <summary>Checks every pair of the chain's types once; later calls return at once.</summary>
    public static void EnsureFull()
    {
        if (Filled)
            return;
        CheckPairs(MakeChain<Root>(Types));
        Filled = true;
    }

    /// <summary>One instance each of <paramref name="count"/> distinct types: Root, Link&lt;Root&gt;, Link&lt;Link&lt;Root&gt;&gt;...</summary>
    internal static object[] MakeChain<T>(int count)
        where T : class, new()
    {
        var made = new object[count];
        AddLinks<T>(made, 0);
        return made;
    }

    /// <summary>Asks, for each type, whether each instance is of it; returns how many were.</summary>
    internal static int CheckPairs(object[] made)
    {
        var types = new Type[made.Length];
        for (int i = 0; i < made.Length; i++)
            types[i] = made[i].GetType();
        int matches = 0;
        foreach (var type in types)
        {
            foreach (var item in made)
            {
                if (type.IsInstanceOfType(item))
                    matches++;
            }
        }
        return matches;
    }

    private static void AddLinks<T>(object[] made, int index)
        where T : class, new()
    {
        made[index] = new T();
        if (index + 1 < made.Length)
            AddLinks<Link<T>>(made, index + 1);
    }

    internal sealed class Root;

    internal sealed class Link<T>;
}
