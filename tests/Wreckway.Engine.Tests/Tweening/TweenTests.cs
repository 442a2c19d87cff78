/*
 * Exercises the tween system behind host.Tweens: timing, loops, delays, relative and reversed
 * tweens, killing, ownership and errors in callbacks. Most tests start a tween on the value field
 * through FloatTo, step the host with Run and compare the value seen after each frame. A tween
 * made between frames advances by a full frame in the next one, while a tween made during a
 * frame's update waits for the frame after. Tests that leave the ease unset get the default curve,
 * which is not linear, so its midway values differ.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.Tests.Tweening;

/// <summary>
/// Tests in one xUnit collection run one after another, so two hosts from this collection are not
/// alive at the same time.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TweenTests : IDisposable
{
    // Quarter-second frames are exact in binary, so progress lands on exact points.
    private const float Frame = 0.25f;

    /// <summary>
    /// xUnit makes a new instance for each test, so the host and the value start fresh. Errors are
    /// rethrown so that a failing callback fails the test instead of only being logged.
    /// </summary>
    private readonly GameHost host = new() { RethrowErrors = true };
    private float value;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The getter and setter both work on the value field, so a test can change the field before
    /// the tween reads its start.
    /// </summary>
    private Tween FloatTo(float end, float duration) => host.Tweens.To(() => value, v => value = v, end, duration);

    /// <summary>
    /// Returns the value after each frame, one entry per frame, including frames after the tween
    /// has ended.
    /// </summary>
    private List<float> Run(int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(Frame);
            seen.Add(value);
        }
        return seen;
    }

    [Fact]
    public void Callbacks_run_start_then_updates_then_complete_with_the_value_already_written()
    {
        var log = new List<string>();
        FloatTo(4f, 0.5f).SetEase(Ease.Linear)
            .OnStart(() => log.Add($"start {value}"))
            .OnUpdate(() => log.Add($"update {value}"))
            .OnComplete(() => log.Add($"complete {value}"));
        // Two frames finish the 0.5 s tween; the third shows that no callback runs again
        // afterwards.
        Run(3);
        Assert.Equal(["start 0", "update 2", "update 4", "complete 4"], log);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    [Fact]
    public void Time_counts_from_the_frame_the_tween_was_made_in()
    {
        var tween = default(Tween);
        var maker = new SceneObject("maker").AddComponent<TweenMaker>();
        // The tween is made inside OnUpdate, in the middle of a frame. That frame's 0.25 s must
        // not count, so the value is still 0 after it.
        maker.Make = () => tween = FloatTo(1f, 1f).SetEase(Ease.Linear);
        host.RunFrame(Frame);
        Assert.True(tween.IsActive);
        Assert.Equal(0f, value);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], Run(4));
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(1, LoopKind.Restart, new[] { 0.5f, 1f, 1f })]
    [InlineData(2, LoopKind.Restart, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(2, LoopKind.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(3, LoopKind.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(-1, LoopKind.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f })]
    [InlineData(-1, LoopKind.Restart, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f })]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopKind kind, float[] expected)
    {
        int completed = 0;
        var tween = FloatTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, kind).OnComplete(() => completed++);
        // A frame that lands on a cycle boundary already belongs to the next cycle: with two
        // Restart loops of 0.5 s, the second frame shows 0 and not 1. Only the last cycle shows
        // its end value, which then stays.
        Assert.Equal(expected, Run(expected.Length));
        Assert.Equal(loops < 0, tween.IsActive);
        Assert.Equal(loops < 0 ? 0 : 1, completed);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        bool started = false;
        FloatTo(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = true);
        host.RunFrame(Frame);
        // Changed while the delay still runs. The start is read as 6, giving 8 and 10; a start
        // read at creation would give 5 first.
        value = 6f;
        host.RunFrame(Frame);
        Assert.True(started);
        Assert.Equal(6f, value);
        Assert.Equal([8f, 10f], Run(2));
    }

    [Fact]
    public void Relative_tween_moves_by_an_offset_from_the_start_value()
    {
        var position = new Vector2(100f, 50f);
        host.Tweens.To(() => position, p => position = p, new Vector2(0f, 200f), 0.5f).SetRelative().SetEase(Ease.Linear);
        host.RunFrame(Frame);
        Assert.Equal(new Vector2(100f, 150f), position);
        host.RunFrame(Frame);
        Assert.Equal(new Vector2(100f, 250f), position);
    }

    [Fact]
    public void From_jumps_to_the_given_value_at_once_and_returns_to_the_current_one()
    {
        var position = new Vector3(1f, 2f, 3f);
        // The given value becomes the start and the current one the end, so halfway lies at (9 +
        // 1) / 2 = 5.
        var tween = host.Tweens.To(() => position, p => position = p, new Vector3(9f, 2f, 3f), 0.5f).From().SetEase(Ease.Linear);
        Assert.Equal(new Vector3(9f, 2f, 3f), position);
        host.RunFrame(Frame);
        Assert.Equal(new Vector3(5f, 2f, 3f), position);
        host.RunFrame(Frame);
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Relative_from_starts_offset_from_the_current_value()
    {
        value = 10f;
        // From comes first in the chain, so SetRelative has to turn the start into an offset
        // afterwards: 10 - 4 = 6, and the end stays 10.
        FloatTo(-4f, 0.5f).From().SetRelative().SetEase(Ease.Linear);
        Assert.Equal(6f, value);
        Assert.Equal([8f, 10f], Run(2));
    }

    [Fact]
    public void Long_tween_rounds_to_whole_numbers_and_ends_exactly()
    {
        long shown = 0;
        var seen = new List<long>();
        host.Tweens.To(() => shown, v => shown = v, 100L, 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(shown));
        // Seven frames make 1.05 s, so the last step is cut to exactly 100 rather than 105. The
        // eighth frame adds no entry because the tween has ended.
        host.RunFrames(8, 0.15f);
        Assert.Equal([15L, 30L, 45L, 60L, 75L, 90L, 100L], seen);
    }

    [Fact]
    public void Colour_tween_blends_every_channel()
    {
        // Alpha starts at 0 too, so a blend that left it out would fail.
        var color = Color.Black.WithAlpha(0f);
        host.Tweens.To(() => color, c => color = c, Color.White, 0.5f).SetEase(Ease.Linear);
        host.RunFrame(Frame);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), color);
    }

    [Fact]
    public void Zero_length_tween_applies_in_the_same_frame_and_a_later_tween_starts_from_it()
    {
        value = 0.8f;
        FloatTo(0f, 0f);
        // Its start is read after the zero-length tween has written 0. A start of 0.8 would give
        // 0.8 + 0.25 x 0.2 = 0.85.
        FloatTo(1f, 1f).SetEase(Ease.Linear);
        host.RunFrame(Frame);
        Assert.Equal(0.25f, value);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes_where_it_stopped()
    {
        var tween = FloatTo(1f, 1f).SetEase(Ease.Linear);
        host.RunFrame(Frame);
        tween.Pause();
        Assert.True(tween.IsPaused);
        Assert.Equal([0.25f, 0.25f], Run(2));
        tween.Play();
        Assert.Equal([0.5f, 0.75f, 1f], Run(3));
    }

    [Theory]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_at_once_and_with_complete_jumps_to_the_end(bool complete, float expected, int completions)
    {
        int completed = 0;
        var tween = FloatTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunFrame(Frame);
        // Acts at once, without waiting for a frame: the plain kill leaves 0.25 and skips
        // OnComplete, the completing one writes 1 and calls it once.
        tween.Kill(complete);
        Assert.Equal(expected, value);
        Assert.Equal(completions, completed);
        Assert.False(tween.IsActive);
        Run(2);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Kill_with_complete_on_a_yoyo_ends_where_its_last_cycle_ends()
    {
        var tween = FloatTo(1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopKind.Yoyo);
        host.RunFrame(Frame);
        // Two yoyo cycles go up and back, so the end is the start value 0, although the tween was
        // on its way to 1.
        tween.Kill(complete: true);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Kill_all_ends_running_and_paused_tweens_and_completes_them_on_request()
    {
        float other = 0f;
        int completed = 0;
        FloatTo(1f, 1f).OnComplete(() => completed++);
        var paused = host.Tweens.To(() => other, v => other = v, 5f, 1f).OnComplete(() => completed++);
        paused.Pause();
        host.RunFrame(Frame);
        // The paused tween is completed as well: it jumps to 5 and its callback counts.
        host.Tweens.KillAll(complete: true);
        Assert.Equal((1f, 5f, 2), (value, other, completed));
        Assert.Equal(0, host.Tweens.ActiveCount);

        FloatTo(3f, 1f);
        // Without completion the new tween never writes, so the value stays at 1 after the next
        // frame.
        host.Tweens.KillAll();
        Run(1);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void An_old_handle_does_nothing_once_its_body_is_reused()
    {
        var first = FloatTo(1f, 0.25f);
        Run(1);
        Assert.False(first.IsActive);
        // Starts from the 1 the first tween left, so a quarter of the way to 2 is 1.25. If the old
        // handle still reached this tween, the kill or pause would leave 1, and OutBack would give
        // about 1.82.
        var second = FloatTo(2f, 1f).SetEase(Ease.Linear);
        first.Kill();
        first.Pause();
        first.SetEase(Ease.OutBack);
        Assert.True(second.IsPlaying);
        Assert.NotEqual(first, second);
        Run(1);
        Assert.Equal(1.25f, value);
        // A handle that never belonged to a tween must be accepted without throwing.
        default(Tween).Kill(complete: true);
    }

    [Fact]
    public void Destroying_the_owner_kills_its_tweens_without_completing()
    {
        int completed = 0;
        var owner = new SceneObject("panel");
        var part = owner.AddComponent<TweenMaker>();
        FloatTo(1f, 1f).SetOwner(owner).OnComplete(() => completed++);
        float other = 0f;
        // Owned by a component rather than by the object itself; destroying the object must end
        // this tween too.
        host.Tweens.To(() => other, v => other = v, 1f, 1f).SetOwner(part);
        Run(1);
        Component.Destroy(owner);
        Run(2);
        Assert.Equal(0, host.Tweens.ActiveCount);
        Assert.Equal(0, completed);
        // The value reached in the one frame before the destruction, on the default curve: 1 -
        // 0.75 x 0.75 = 0.4375.
        Assert.Equal(0.4375f, value);
    }

    [Fact]
    public void Callbacks_may_start_and_kill_tweens_during_the_pass()
    {
        float second = 0f;
        Tween chained = default;
        // The chained tween is made while the tweens are being advanced. It must not move in that
        // same pass, so second is still 0 after the first frame and reaches 1 two frames later.
        FloatTo(1f, 0.25f).OnComplete(() =>
            chained = host.Tweens.To(() => second, v => second = v, 1f, 0.5f).SetEase(Ease.Linear));
        // The setter discards its input, so this tween does not disturb the value and only its
        // being active matters. It is killed from the callback of a tween made after it.
        var victim = host.Tweens.To(() => value, _ => { }, 0f, 10f);
        FloatTo(1f, 10f).OnUpdate(() => victim.Kill());
        Run(1);
        Assert.True(chained.IsActive);
        Assert.False(victim.IsActive);
        Assert.Equal(0f, second);
        Run(2);
        Assert.Equal(1f, second);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_carry_on()
    {
        // With rethrowing off, the host logs the exception and counts it in CaughtErrors, and the
        // frame goes on to the second tween.
        host.RethrowErrors = false;
        float other = 0f;
        var lines = new List<string>();
        using var sink = Log.AddSink((level, line) => lines.Add(line));
        FloatTo(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        host.Tweens.To(() => other, v => other = v, 1f, 0.5f).SetEase(Ease.Linear);
        Run(1);
        Assert.Equal(0.5f, other);
        Assert.Equal(1, host.CaughtErrors);
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_count_as_zero(float duration)
    {
        FloatTo(3f, duration);
        Run(1);
        Assert.Equal(3f, value);
    }

    /// <summary>
    /// Runs Make once, in the first update after it is set, to start a tween from inside a frame.
    /// With Make left null it is just a component that can own tweens.
    /// </summary>
    private sealed class TweenMaker : Component
    {
        public Action? Make;

        protected internal override void OnUpdate()
        {
            Make?.Invoke();
            Make = null;
        }
    }
}
