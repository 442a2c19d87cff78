/*
 * Tests routines: iterators that a component starts and the scheduler steps once a frame until
 * they end or are stopped. xUnit builds a new instance for each test, so host, log and owner are
 * fresh every time. The iterators write "what@frame" into the shared log through Mark, and the
 * tests compare the whole log, which fixes both order and timing.
 */
using System.Collections;
using Wreckway.Engine.Core;
using Wreckway.Engine.Scheduling;

namespace Wreckway.Engine.Tests.Scheduling;

[Collection(HostCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly List<string> log = [];
    private readonly Owner owner;

    /// <summary>
    /// The host field is initialised before this body runs, which the object needs because it is
    /// created without being given a host.
    /// </summary>
    public RoutineTests() => owner = new SceneObject("owner").AddComponent<Owner>();

    public void Dispose() => host.Dispose();

    private void Mark(string what) => log.Add($"{what}@{host.Clock.FrameCount}");

    /// <summary>
    /// Logs steps + 1 entries: ("a", 2) gives a0, a1 and a-end, each one frame after the last.
    /// </summary>
    private IEnumerator Frames(string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Mark($"{name}{i}");
            yield return null;
        }
        Mark($"{name}-end");
    }

    private IEnumerator Outer()
    {
        Mark("outer-begin");
        yield return Frames("inner", 2);
        Mark("outer-after-inner");
        yield return Wait.For(0.5f);
        Mark("outer-end");
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_one_step_a_frame()
    {
        var r = owner.StartRoutine(Frames("a", 2));
        Assert.Equal(["a0@0"], log);
        host.RunFrames(3, 0.25f);
        Assert.Equal(["a0@0", "a1@1", "a-end@2"], log);
        Assert.False(r.IsRunning);
        Assert.Equal(0, host.Scheduler.RoutineCount);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on_and_waits_use_game_time()
    {
        owner.StartRoutine(Outer());
        // The inner routine ends in frame 2, at 0.5 s, and the outer one goes on in that same
        // frame. Its wait of 0.5 s then ends at 1 s, in frame 4.
        host.RunFrames(6, 0.25f);
        Assert.Equal(["outer-begin@0", "inner0@0", "inner1@1", "inner-end@2", "outer-after-inner@2", "outer-end@4"], log);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_finish()
    {
        IEnumerator Waiter(Routine other)
        {
            yield return other;
            Mark("waiter");
        }

        var worker = owner.StartRoutine(Frames("w", 2));
        owner.StartRoutine(Waiter(worker));
        host.RunFrames(4, 0.25f);
        // The worker steps first in frame 2 and ends, so the waiter goes on in that same frame.
        Assert.Equal(["w0@0", "w1@1", "w-end@2", "waiter@2"], log);
    }

    [Fact]
    public void Stop_one_stops_only_that_routine_and_stop_all_stops_the_rest()
    {
        // Ten steps are more than the frames run here, so a routine can only end by being stopped.
        var a = owner.StartRoutine(Frames("a", 10));
        owner.StartRoutine(Frames("b", 10));
        host.RunFrames(1, 0.25f);
        owner.StopRoutine(a);
        host.RunFrames(1, 0.25f);
        owner.StopAllRoutines();
        host.RunFrames(2, 0.25f);
        Assert.Equal(["a0@0", "b0@0", "a1@1", "b1@1", "b2@2"], log);
        Assert.False(a.IsRunning);
        Assert.Equal(0, host.Scheduler.RoutineCount);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var kept = owner.StartRoutine(Frames("k", 10));
        owner.Enabled = false;
        host.RunFrames(1, 0.25f);
        Assert.True(kept.IsRunning);
        owner.Object.SetActive(false);
        host.RunFrames(2, 0.25f);
        Assert.False(kept.IsRunning);
        Assert.Equal(["k0@0", "k1@1"], log);
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the routines something to belong to.
    /// </summary>
    private sealed class Owner : Component
    {
    }
}
