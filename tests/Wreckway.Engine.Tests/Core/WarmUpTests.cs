/*
 * Checks two ways of avoiding work in the middle of a race. The first class verifies which
 * components WarmUpPending reaches before their first frame and how it treats a failure; the
 * second verifies that activating an object allocates no managed memory, even for a component type
 * that has not been enabled before.
 */
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class WarmUpTests
{
    private sealed class Warm : Component, IWarmUp
    {
        public int WarmUps;
        public bool Throw;

        public void WarmUp()
        {
            // Counted before the throw, so a failing warm-up still shows that it was called.
            WarmUps++;
            if (Throw)
                throw new InvalidOperationException("warm-up failed");
        }
    }

    /// <summary>
    /// Five components cover the cases: already started, waiting, disabled, on an inactive object,
    /// and failing. RethrowErrors stays off so that the failure is counted instead of ending the
    /// call.
    /// </summary>
    [Fact]
    public void Only_components_about_to_start_warm_up_and_one_that_throws_is_reported_not_fatal()
    {
        using var host = new GameHost();
        Log.ConsoleEnabled = false;
        var started = new SceneObject("started").AddComponent<Warm>();
        host.RunFrame(0.02f);
        var pending = new SceneObject("pending").AddComponent<Warm>();
        var disabled = new SceneObject("disabled").AddComponent<Warm>();
        disabled.Enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Warm>();
        var failing = new SceneObject("failing").AddComponent<Warm>();
        failing.Throw = true;

        // The result counts the waiting and the failing component, so an attempt that throws is
        // included.
        Assert.Equal(2, host.WarmUpPending());
        Assert.Equal((0, 1, 0, 0, 1), (started.WarmUps, pending.WarmUps, disabled.WarmUps, inactive.WarmUps, failing.WarmUps));
        Assert.Equal(1, host.Hooks.CaughtErrors);
        // They still start as usual, once.
        host.RunFrame(0.02f);
        // The frame has started both of them, so nothing is left to warm up.
        Assert.Equal(0, host.WarmUpPending());
        Assert.Equal(1, pending.WarmUps);
        Log.ConsoleEnabled = true;
    }
}

/// <summary>A type first switched on mid-race (a train, a result panel) joins the frame's hooks without the heap.</summary>
[Collection(HostCollection.Name)]
public sealed class LateSwitchOnTests
{
    /// <summary>
    /// An empty override is enough to give this type an update hook of its own.
    /// </summary>
    private sealed class Before : Component
    {
        protected internal override void OnUpdate()
        {
        }
    }

    private sealed class SwitchedOnLate : Component
    {
        public int Updates;
        public int Steps;

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void A_type_first_enabled_mid_race_was_looked_up_when_added_and_runs_its_hooks()
    {
        using var host = new GameHost { RethrowErrors = true };
        var warm = new SceneObject("warm");
        warm.SetActive(false);
        warm.AddComponent<Before>();
        var late = new SceneObject("late");
        late.SetActive(false);
        var c = late.AddComponent<SwitchedOnLate>();
        host.RunFrame(0.02f);
        warm.SetActive(true); // the switch-on path itself has run once

        // Counts bytes allocated by this thread only. The expected difference is exactly zero, so
        // nothing else may be placed between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        late.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.RunFrames(3, 0.02f);
        // One update per frame, starting with the first frame after activation.
        Assert.Equal(3, c.Updates);
        Assert.True(c.Steps > 0);
    }
}
