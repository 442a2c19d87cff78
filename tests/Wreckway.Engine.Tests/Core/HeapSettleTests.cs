using System.Reflection;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

/// <summary>What runs behind the loading screen after a scene loads, and what it leaves for the race.</summary>
[Collection(HostCollection.Name)]
public sealed class HeapSettleTests
{
    private sealed class Warm : Component, IWarmUp
    {
        public static Warm? Last;
        public int WarmUps;

        public Warm() => Last = this;

        public void WarmUp() => WarmUps++;
    }

    private sealed class FreshRoot;

    [Fact]
    public void Settling_fills_the_type_check_cache_at_once_and_each_load_warms_up_runs_the_first_work_then_collects()
    {
        using var host = new GameHost();
        host.Scenes.Register("level", _ => new SceneObject("car").AddComponent<Warm>());
        int gen2AtFirst = -1, warmUpsAtFirst = -1;
        HeapSettle.AfterEachLoad(host, () =>
        {
            gen2AtFirst = GC.CollectionCount(2);
            warmUpsAtFirst = Warm.Last!.WarmUps;
        });
        Assert.True(CastTableFill.Filled);

        for (int load = 0; load < 2; load++)
        {
            int gen2 = GC.CollectionCount(2);
            host.Scenes.LoadNow("level");
            Assert.Equal((1, gen2), (warmUpsAtFirst, gen2AtFirst));
            Assert.True(GC.CollectionCount(2) > gen2);
        }
    }

    [Fact]
    public void After_the_fill_the_runtimes_type_check_table_is_at_its_largest_and_new_pairs_allocate_nothing()
    {
        CastTableFill.EnsureFull();

        // Observed in the runtime's own (private) table: element 1 of its header is the size less one.
        var field = typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", BindingFlags.NonPublic | BindingFlags.Static);
        Assert.NotNull(field);
        var table = (int[])field.GetValue(null)!;
        Assert.Equal(4096, table[1] + 1);

        // Pairs never checked before (another chain of types) now replace old answers instead of
        // growing the table: no allocation, as in a race that meets a new pair.
        var fresh = CastTableFill.MakeChain<FreshRoot>(64);
        var types = fresh.Select(o => o.GetType()).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int matches = 0;
        foreach (var type in types)
        {
            foreach (var item in fresh)
            {
                if (type.IsInstanceOfType(item))
                    matches++;
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, matches);
        Assert.Same(table, field.GetValue(null));

        // The fill's chain is of distinct types: each instance is of its own type only.
        var chain = CastTableFill.MakeChain<CastTableFill.Root>(CastTableFill.Types);
        Assert.Equal(CastTableFill.Types, chain.Select(o => o.GetType()).Distinct().Count());
        Assert.Equal(CastTableFill.Types, CastTableFill.CheckPairs(chain));
    }
}
