using System.Runtime;

namespace Wreckway.Engine.Core;

/// <summary>
/// A full, compacting collection right after a scene has loaded, while the loading screen still
/// covers it: building a scene leaves tens of megabytes of short-lived data behind, and collecting it
/// later, mid-race, pauses the game for longer than a frame. Only the windowed game asks for it.
/// </summary>
public static class HeapSettle
{
    /// <summary>
    /// Settles the heap after every scene <paramref name="host"/> loads from now on. Before each
    /// collection the components about to start warm up (<see cref="IWarmUp"/>), then <paramref name="first"/>
    /// runs (work that would otherwise trickle into the first frames of play, such as GPU uploads).
    /// The runtime's type-check cache is grown to its largest size at once (<see cref="CastTableFill"/>).
    /// </summary>
    public static void AfterEachLoad(GameHost host, Action? first = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Once a process, and now rather than at the next load: the start scene has loaded already
        // and may be a race too (a level given on the command line, the benchmarks).
        CastTableFill.EnsureFull();
        host.Scenes.Loaded += _ =>
        {
            host.WarmUpPending();
            first?.Invoke();
            Now();
        };
    }

    /// <summary>Collects every generation and compacts the heap, the large-object heap too.</summary>
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }
}
