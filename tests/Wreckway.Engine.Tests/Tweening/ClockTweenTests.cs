/*
 * Drives a TweenEngine with a ManualClock, so a tween's progress depends only on the time the test
 * hands out. Moving the clock changes no value by itself; the Update that follows works out the
 * elapsed time and calls the setter.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.Tests.Tweening;

/// <summary>A tween set built alone on a clock the test drives.</summary>
public sealed class ClockTweenTests
{
    [Theory]
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(new[] { 0.5f, 0f, 0f, 0.5f }, new[] { 0.5f, 0.5f, 0.5f, 1f })]
    [InlineData(new[] { 0.1f, 2f }, new[] { 0.1f, 1f })]
    public void Progress_follows_the_clock_frames_and_a_still_frame_moves_nothing(float[] frames, float[] expected)
    {
        var clock = new ManualClock();
        var tweens = new TweenEngine(clock, new HookGuard { RethrowErrors = true });
        float value = 0f;
        bool done = false;
        // From 0 to 1 in one second with linear ease, so the value equals the elapsed seconds; a
        // frame of 2 seconds still stops at 1.
        tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        var seen = new List<float>();
        foreach (var dt in frames)
        {
            clock.Advance(dt);
            tweens.Update();
            seen.Add(value);
        }
        Assert.Equal(expected, seen.ToArray());
        Assert.Equal(expected[^1] == 1f, done);
    }

    [Fact]
    public void A_tween_made_after_a_seek_counts_from_the_clock_time_it_was_made_at()
    {
        var clock = new ManualClock();
        var tweens = new TweenEngine(clock, new HookGuard { RethrowErrors = true });
        clock.Seek(10.0);
        float value = 0f;
        tweens.To(() => value, v => value = v, 2f, 1f).SetEase(Ease.Linear);
        clock.Seek(10.5);
        tweens.Update();
        // Half of the one second has passed since 10.0, so 2 × 0.5 = 1. Counted from clock zero,
        // the tween would already be at 2.
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_new_tween_set_starts_and_ends_sixteen_tweens_at_once_without_the_heap()
    {
        var clock = new ManualClock();
        var tweens = new TweenEngine(clock, new HookGuard { RethrowErrors = true });
        float value = 0f;
        int completed = 0;
        // The delegates are made before measuring, because creating them allocates.
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        Action complete = () => completed++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Durations run from 0.5 to 0.65 seconds, so all sixteen are over by the third
        // quarter-second frame.
        for (int i = 0; i < 16; i++)
            tweens.To(get, set, 1f, 0.5f + i * 0.01f).OnComplete(complete);
        for (int frame = 0; frame < 4; frame++)
        {
            clock.Advance(0.25f);
            tweens.Update();
        }
        // Taken before the asserts, whose own allocations would otherwise count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((16, 0), (completed, tweens.ActiveCount));
        Assert.Equal(0, bytes);
    }
}
