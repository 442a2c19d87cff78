/*
 * Lets the autoplay driver play short races in a test host and judges it by the JSON line it
 * writes, the saved progress and its request to quit. Start builds the fixture and the driver; a
 * test then runs frames, sends the player into a trigger and waits for the quit.
 * AdService.instance is static and shared, so it is cleared before the driver starts and again in
 * each finally block. Two further tests need no race: one fixes the exact text of a result line,
 * the other the checking of command-line options.
 */
using Wreckway.App;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

[Collection(HostCollection.Name)]
public class AutoplayDriverTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Saved progress is passed to the
    /// fixture's constructor because it has to be in place before Build runs.
    /// </summary>
    private static (RaceFixture, AutoplayDriver, StringWriter) Start(AutoplaySettings settings, int clearedLevel = 0)
    {
        var f = new RaceFixture(p => p.SetInt(SaveKeys.ClearedLevel, clearedLevel)).Build();
        f.Host.Scene.Name = "Gameplay";
        // Gives the scene name a loader that does nothing, so loading "Gameplay" by name adds no
        // objects of its own.
        f.Host.Scenes.Register("Gameplay", _ => { });
        var output = new StringWriter();
        AdService.instance = null;
        var driver = Autoplay.Start(f.Host, settings, output);
        return (f, driver, output);
    }

    [Theory]
    [InlineData(1, 1, "win", null, 43.25f, 488.66f, 488, 2, 0,
        "{\"attempt\":1,\"level\":1,\"outcome\":\"win\",\"reason\":null,\"simSeconds\":43.2,\"health\":488.7,\"cash\":488,\"hits\":2,\"partsLost\":0}")]
    [InlineData(12, 305, "lose", "Car \"wrecked\" <é>", 500f, float.NaN, 0, 1234, 3,
        "{\"attempt\":12,\"level\":305,\"outcome\":\"lose\",\"reason\":\"Car \\u0022wrecked\\u0022 \\u003C\\u00E9\\u003E\",\"simSeconds\":500.0,\"health\":null,\"cash\":0,\"hits\":1234,\"partsLost\":3}")]
    [InlineData(3, 2, "timeout", "no result after 400 s", -0.04f, float.PositiveInfinity, -5, 0, 0,
        "{\"attempt\":3,\"level\":2,\"outcome\":\"timeout\",\"reason\":\"no result after 400 s\",\"simSeconds\":-0.0,\"health\":null,\"cash\":-5,\"hits\":0,\"partsLost\":0}")]
    public void An_attempts_line_is_exact_and_written_again_into_a_kept_builder_it_takes_no_heap(
        int attempt, int level, string outcome, string? reason, float seconds, float health, int cash, int hits, int lost, string expected)
    {
        var a = new AutoplayAttempt(attempt, level, outcome, reason, seconds, health, cash, hits, lost);
        Assert.Equal(expected, a.ToJson());
        var sb = new System.Text.StringBuilder(256);
        // The first write gets one-time costs out of the way, and the line fits the 256 characters
        // reserved. Clear then empties the builder for the measured write.
        a.AppendJson(sb);
        sb.Clear();
        // The counter covers this thread alone, so work on other threads cannot upset the result.
        // Nothing else that allocates may be put between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        a.AppendJson(sb);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void Taps_to_start_holds_race_and_reports_a_win()
    {
        var (f, driver, output) = Start(new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1));
        using var _ = f;
        try
        {
            // Nothing in the test presses a button: within these three frames the driver itself
            // has to start the race.
            f.Host.RunFrames(3);
            Assert.True(f.Manager.isGameplayStart);
            Assert.False(f.Player.aiControl!.StopVehicle); // the race button is held

            // Health decides the reward: 431.54 is reported as 431.5 but credited as 431, so the
            // fraction is dropped from the cash.
            f.Player.damage!.vehicleHealth = 431.54f;
            f.Host.RunSeconds(2f);
            RaceFixture.Enter(f.Find<FinishLine>("Finish"), f.Player);
            f.Host.RunUntil(() => f.Host.QuitRequested, 10f);

            Assert.True(f.Host.QuitRequested);
            var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Matches("""^\{"attempt":1,"level":1,"outcome":"win","reason":null,"simSeconds":2\.\d+,"health":431\.5,"cash":431,"hits":0,"partsLost":0\}$""", line.TrimEnd());
            Assert.Equal(1, f.Prefs.GetInt(SaveKeys.ClearedLevel));
            Assert.Equal(431, f.Prefs.GetInt(SaveKeys.TotalEarning));
        }
        finally
        {
            AdService.instance = null;
        }
    }

    /// <summary>
    /// Retry leaves the saved progress at 0, while Skip moves both saved numbers on to 1 although
    /// the race was lost.
    /// </summary>
    [Theory]
    [InlineData(AutoplayLoseChoice.Retry, 0, 0)]
    [InlineData(AutoplayLoseChoice.Skip, 1, 1)]
    public void Loss_reports_the_panel_reason_and_answers_the_panel(AutoplayLoseChoice choice, int clearedAfter, int finishedAfter)
    {
        var (f, driver, output) = Start(new AutoplaySettings(AutoplayWinChoice.NoThanks, choice, 1));
        using var _ = f;
        try
        {
            f.Host.RunFrames(3);
            RaceFixture.Enter(f.Find<OutOfBound>("OutOfBounds"), f.Player);
            f.Host.RunUntil(() => f.Host.QuitRequested, 10f);
            Assert.True(f.Host.QuitRequested);
            Assert.Contains("\"outcome\":\"lose\",\"reason\":\"OUT OF BOUNDARY!\"", output.ToString());
            Assert.Contains("\"cash\":0,", output.ToString()); // a loss credits nothing
            Assert.Equal(clearedAfter, f.Prefs.GetInt(SaveKeys.ClearedLevel));
            Assert.Equal(finishedAfter, f.Prefs.GetInt(SaveKeys.CurrentLevel));
        }
        finally
        {
            AdService.instance = null;
        }
    }

    [Fact]
    public void Video_on_win_pays_the_multiplied_reward()
    {
        // One cleared level makes the driver play level 2, a boss level, which is won at the
        // WinnerDecider and not at a FinishLine.
        var (f, driver, output) = Start(new AutoplaySettings(AutoplayWinChoice.Video, AutoplayLoseChoice.Retry, 1), clearedLevel: 1);
        using var _ = f;
        try
        {
            f.CompletePanel.slider = new Engine.Core.SceneObject(f.Host, "Bar").AddComponent<Engine.UI.Slider>();
            f.Host.RunFrames(3);
            Assert.False(f.BossPanel.bossPanel!.ActiveSelf); // the boss panel was closed
            f.Player.damage!.vehicleHealth = 100f;
            RaceFixture.Enter(f.Find<WinnerDecider>("Decider"), f.Player);
            f.Host.RunUntil(() => f.Host.QuitRequested, 20f);
            Assert.True(f.Host.QuitRequested);
            Assert.Contains("\"level\":2,\"outcome\":\"win\"", output.ToString());
            int cash = f.Prefs.GetInt(SaveKeys.TotalEarning);
            // A health of 100 makes the base reward 100, so these are the threefold, fourfold and
            // fivefold payments. The test accepts any of them and then requires the line to report
            // the same sum.
            Assert.Contains(cash, new[] { 300, 400, 500 });
            Assert.Contains($"\"cash\":{cash},", output.ToString()); // the line reports what the video credited
            Assert.Equal(0, f.Prefs.GetInt(SaveKeys.ClearedLevel)); // the last level wraps round
        }
        finally
        {
            AdService.instance = null;
        }
    }

    [Fact]
    public void A_car_stuck_for_three_seconds_is_backed_out_with_the_reverse_button_then_driven_on()
    {
        var (f, driver, _) = Start(new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1));
        using var _f = f;
        try
        {
            // Held in place, as against a wall: it counts as stuck from the start.
            f.Player.Object.GetComponent<Engine.Physics.RigidBody>()!.IsKinematic = true;
            f.Host.RunFrames(3);
            var reverse = f.Player.reverseWhenStruck!;
            // The checks stand on either side of both limits. Reverse is off at about 2.8 s and on
            // by 3.2 s; held for 1.5 s from just after 3 s, it is still on at about 4.35 s and off
            // by 4.65 s.
            f.Host.RunSeconds(2.8f);
            Assert.False(reverse.TakingReverse);
            f.Host.RunSeconds(0.4f);
            Assert.True(reverse.TakingReverse);          // held after just over 3 s
            Assert.False(f.Player.aiControl!.Enabled);    // reversing takes the controller off
            f.Host.RunSeconds(1.15f);
            Assert.True(reverse.TakingReverse);
            f.Host.RunSeconds(0.3f);
            Assert.False(reverse.TakingReverse);          // released after 1.5 s
            Assert.True(f.Player.aiControl.Enabled);
            Assert.False(f.Player.aiControl.StopVehicle); // and the race button is held again
        }
        finally
        {
            AdService.instance = null;
        }
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "--on-win", "video", "--on-lose", "skip", "--levels", "3" }, 0)]
    [InlineData(new[] { "--levels", "3" }, 1)]
    [InlineData(new[] { "--autoplay", "--on-win", "maybe" }, 1)]
    [InlineData(new[] { "--autoplay", "--levels", "0" }, 1)]
    public void Options_are_checked(string[] args, int exit)
    {
        var error = new StringWriter();
        int code = AppCommandLine.Invoke(args, _ => 0, new StringWriter(), error);
        Assert.Equal(exit, code);
        if (exit != 0)
            Assert.NotEqual("", error.ToString());
    }
}
