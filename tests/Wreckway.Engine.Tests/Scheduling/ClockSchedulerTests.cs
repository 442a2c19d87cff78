/*
 * Drives a Scheduler through a ManualClock, so due times depend only on the times the test seeks.
 * Calls are queued with After, then Frame moves the clock and runs whatever has fallen due. The
 * tests cover ordering, a clock that stands still, a call that throws, and heap use.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Scheduling;

namespace Wreckway.Engine.Tests.Scheduling;

/// <summary>A scheduler built alone on a clock the test seeks: no host, no shared collection.</summary>
public sealed class ClockSchedulerTests
{
    /// <summary>
    /// One frame by hand. The clock has to move first, since BeginFrame and RunDue work from the
    /// time it shows.
    /// </summary>
    private static void Frame(Scheduler scheduler, ManualClock clock, double time)
    {
        clock.Seek(time);
        scheduler.BeginFrame();
        scheduler.RunDue();
    }

    [Theory]
    [InlineData("time order first", new[] { 0.6, 0.3, 0.9 }, new[] { 1.0 }, "1@1 0@1 2@1")]
    [InlineData("equal times keep the order scheduled", new[] { 0.5, 0.5, 0.5 }, new[] { 0.5 }, "0@0.5 1@0.5 2@0.5")]
    [InlineData("each waits for its own time", new[] { 0.5, 0.75 }, new[] { 0.4, 0.5, 0.7, 0.75 }, "0@0.5 1@0.75")]
    [InlineData("a zero delay runs in the next frame begun", new[] { 0.0 }, new[] { 0.0 }, "0@0")]
    public void Calls_fall_due_on_the_seeked_clock_in_time_then_insertion_order(string rule, double[] delays, double[] seeks, string expected)
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock, new HookGuard { RethrowErrors = true });
        var ran = new List<string>();
        for (int i = 0; i < delays.Length; i++)
        {
            // A for loop shares one variable between its lambdas; without this copy each call
            // would report the final value of i.
            int id = i;
            scheduler.After((float)delays[i], () => ran.Add(FormattableString.Invariant($"{id}@{clock.Time:0.##}")));
        }
        foreach (var t in seeks)
            Frame(scheduler, clock, t);
        Assert.True(expected == string.Join(' ', ran), $"{rule}: got '{string.Join(' ', ran)}'");
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public void A_clock_that_stands_still_holds_every_call_and_a_throwing_call_is_counted_not_fatal()
    {
        var clock = new ManualClock();
        var guard = new HookGuard();
        var scheduler = new Scheduler(clock, guard);
        int ran = 0;
        // Queued ahead of the counting call for the same time, so the exception would keep ran at
        // 0 if it stopped the rest of the frame.
        scheduler.After(0.25f, () => throw new InvalidOperationException("boom"));
        scheduler.After(0.25f, () => ran++);
        for (int i = 0; i < 10; i++)
            Frame(scheduler, clock, 0.2);
        Assert.Equal(0, ran);
        Assert.Equal(2, scheduler.PendingCount);
        Frame(scheduler, clock, 0.25);
        Assert.Equal(1, ran);
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Fact]
    public void A_new_scheduler_takes_and_runs_sixty_four_calls_without_the_heap()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock, new HookGuard { RethrowErrors = true });
        int ran = 0;
        Action count = () => ran++;
        Frame(scheduler, clock, 0);
        // The delegate already exists and one empty frame has run, so neither is counted. Delays
        // range from 0.5 to 1.1 s: the frame at 0.25 runs nothing and the one at 2 runs all 64.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 64; i++)
            scheduler.After(0.5f + (i % 7) * 0.1f, count);
        Frame(scheduler, clock, 0.25);
        Frame(scheduler, clock, 2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(64, ran);
        Assert.Equal(0, bytes);
    }
}
