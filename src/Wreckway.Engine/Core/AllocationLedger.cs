#pragma warning disable RS0030 // counting the thread's allocations is the whole point

using System.Runtime.InteropServices;

namespace Wreckway.Engine.Core;

/// <summary>
/// While on, charges every hook, callback and frame stage of one host with the bytes the game thread
/// allocates inside it, less what the hooks and stages inside it allocate (so the charges add up to
/// the thread's total). <c>--timing-report</c> turns it on for a race to say where its garbage comes
/// from. Off, a site costs one flag test; on, the ledger itself takes nothing from the heap until it
/// has seen more sites than its table was made for.
/// </summary>
public sealed class AllocationLedger
{
    // Sites the table holds without growing, and how deep hooks and stages may nest.
    private const int TableRoom = 1024;
    private const int MostDepth = 64;

    private readonly Dictionary<(Type? Owner, string Site), Charge> table = new(TableRoom);
    private readonly long[] startedAt = new long[MostDepth];
    private readonly long[] inner = new long[MostDepth];
    private int depth;
    // Nesting beyond the arrays' room is charged to the outermost site still counted.
    private int overflow;

    public bool On { get; private set; }

    /// <summary>Bytes the ledger took itself while on (a new site's entry): they are charged to no site.</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Forgets earlier charges and starts counting.</summary>
    public void Start()
    {
        table.Clear();
        OwnBytes = 0;
        depth = 0;
        overflow = 0;
        On = true;
    }

    /// <summary>Stops counting; the charges stay readable.</summary>
    public void Stop() => On = false;

    /// <summary>Opens a site; every <see cref="Enter"/> is closed by one <see cref="Exit"/>.</summary>
    public void Enter()
    {
        if (!On)
            return;
        if (depth == MostDepth)
        {
            overflow++;
            return;
        }
        inner[depth] = 0;
        startedAt[depth++] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// Closes the innermost site and charges it to <paramref name="site"/> of <paramref name="owner"/>
    /// (a component or callback; null for a frame stage).
    /// </summary>
    public void Exit(object? owner, string site)
    {
        if (!On)
            return;
        if (overflow > 0)
        {
            overflow--;
            return;
        }
        if (depth == 0)
            return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        depth--;
        long all = now - startedAt[depth];
        if (depth > 0)
            inner[depth - 1] += all;
        long own = all - inner[depth];
        if (own == 0)
            return;
        ref var charge = ref CollectionsMarshal.GetValueRefOrAddDefault(table, (owner == null ? null : OwnerOf(owner), site), out _);
        charge.Bytes += own;
        charge.Calls++;
        // Naming a callback's class or a new site growing the table is the ledger's, not the open sites'.
        long spent = GC.GetAllocatedBytesForCurrentThread() - now;
        if (spent != 0)
        {
            OwnBytes += spent;
            for (int i = 0; i < depth; i++)
                startedAt[i] += spent;
        }
    }

    /// <summary>Charges so far, the largest first: site name ("Owner Site"), bytes and how many calls allocated.</summary>
    public List<(string Site, long Bytes, int Calls)> Charges()
    {
        var list = new List<(string, long, int)>(table.Count);
        foreach (var (key, charge) in table)
            list.Add((key.Owner == null ? key.Site : $"{NameOf(key.Owner)} {key.Site}", charge.Bytes, charge.Calls));
        list.Sort(static (a, b) => b.Item2 != a.Item2 ? b.Item2.CompareTo(a.Item2) : string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>The class a hook's target belongs to; for a delegate, the class that made it.</summary>
    internal static Type OwnerOf(object target) => target is Delegate d ? d.Method.DeclaringType ?? target.GetType() : target.GetType();

    private static string NameOf(Type t)
    {
        // Lambdas live in compiler-made nested classes: name the class that wrote them.
        while (t.DeclaringType != null && t.Name.StartsWith('<'))
            t = t.DeclaringType;
        return t.FullName ?? t.Name;
    }

    private struct Charge
    {
        public long Bytes;
        public int Calls;
    }
}
