/*
 * Checks that the allocation ledger charges heap bytes to the hook or guarded callback that
 * allocated them, by comparing its sums with the runtime's own per-thread count. The Outer
 * component allocates a set number of bytes in its update and more in a nested call, and can throw
 * afterwards. The host runs these hooks, and its ledger records charges only between Start and
 * Stop. Byte counts are exact, so any extra allocation on this thread inside a measured stretch
 * can break a test.
 */
#pragma warning disable RS0030 // the tests compare the ledger with the thread's own count
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class AllocationLedgerTests
{
    /// <summary>
    /// Storing each array in a static field makes it escape the method, so it is really allocated
    /// on the heap.
    /// </summary>
    private static object? kept;

    // Allocates in its frame hook, and calls a guarded callback that allocates more inside it.
    private sealed class Outer : Component
    {
        public int OwnBytes, InnerBytes;
        public bool Throw;

        protected internal override void OnUpdate()
        {
            if (OwnBytes > 0)
                kept = new byte[OwnBytes];
            // The lambda is static and receives the component as an argument, so no closure is
            // allocated and the array is the callback's only own cost.
            if (InnerBytes > 0)
                Host.Invoke(this, static o => kept = new byte[o.InnerBytes], "inner call");
            if (Throw)
                throw new InvalidOperationException("hook failed");
        }
    }

    private static long Charged(AllocationLedger ledger, string site)
    {
        foreach (var (name, bytes, _) in ledger.Charges())
        {
            if (name == site)
                return bytes;
        }
        return 0;
    }

    [Fact]
    public void Each_site_is_charged_its_own_bytes_and_the_charges_add_up_to_the_threads_count()
    {
        using var host = new GameHost { RethrowErrors = false };
        Log.ConsoleEnabled = false;
        var a = new SceneObject("a").AddComponent<Outer>();
        a.OwnBytes = 1000;
        a.InnerBytes = 5000;
        var b = new SceneObject("b").AddComponent<Outer>();
        b.OwnBytes = 300;
        b.Throw = true;
        // This frame runs before counting starts, so first-use costs stay out of the charges. Its
        // hook throws too, which is the 1 in the 1 + 3 errors expected at the end.
        host.RunFrame(0.02f);

        var ledger = host.Hooks.Ledger;
        ledger.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(3, 0.02f);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        ledger.Stop();
        Log.ConsoleEnabled = true;

        string outer = typeof(Outer).FullName!;
        var charges = ledger.Charges();
        // The inner call is charged its arrays (24 bytes of header each), the frame hook its own and
        // the thrown exceptions, not the inner call's.
        Assert.Equal(3 * (5000 + 24), Charged(ledger, outer + " inner call"));
        // 1000 + 24 = 1024 bytes, and 300 + 24 = 324 is rounded up to 328 by 8-byte alignment. Up
        // to 4000 more per frame is left for the thrown exception and its handling.
        Assert.InRange(Charged(ledger, outer + " OnUpdate"), 3 * (1024 + 328), 3 * (1024 + 328 + 4000));
        // The thrown hook's site was closed: what the ledger saw is what the thread allocated.
        Assert.Equal(total, charges.Sum(c => c.Bytes) + ledger.OwnBytes);
        Assert.InRange(ledger.OwnBytes, 0, 1024);
        Assert.Equal(1 + 3, host.Hooks.CaughtErrors);
    }

    [Fact]
    public void Counting_takes_nothing_from_the_heap_once_its_sites_are_known_and_off_it_charges_nothing()
    {
        using var host = new GameHost();
        var quiet = new SceneObject("quiet").AddComponent<Outer>();
        host.RunFrame(0.02f);
        var ledger = host.Hooks.Ledger;

        host.RunFrames(2, 0.02f);
        Assert.Empty(ledger.Charges());

        ledger.Start();
        // The first counted frame may allocate while the ledger meets its sites, so measuring
        // begins after it.
        host.RunFrame(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        ledger.Stop();
        Assert.Empty(ledger.Charges());

        quiet.OwnBytes = 100;
        host.RunFrame(0.02f);
        Assert.Empty(ledger.Charges());
    }
}
