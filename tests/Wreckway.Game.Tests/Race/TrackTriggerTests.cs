/*
 * Checks what the volumes along a track do when a car reaches them: who may set them off, whether
 * they are spent afterwards, and what follows at once or after a delay. A test takes a started
 * race from Forest or BossLevel, looks a volume up by its object name and hands it a car through
 * RaceFixture.Enter or Touch. It then steps the host's clock to see the delayed stages arrive. The
 * last test goes without that shortcut and lets the moving body meet the volumes. Each test
 * disposes the fixture it was given.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

/// <summary>
/// xUnit runs the tests of one collection one after another, so the races built here do not overlap
/// with those of other classes in the same collection.
/// </summary>
[Collection(HostCollection.Name)]
public class TrackTriggerTests
{
    /// <summary>
    /// Starts a race with the fixture's default preferences, which gives a level the finish line
    /// itself can win. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static RaceFixture Forest()
    {
        var f = new RaceFixture().Build();
        f.StartRace();
        return f;
    }

    /// <summary>
    /// Starts a race against a boss. The cleared level goes into the preferences before Build, so
    /// that it is there when the scene is made, and the boss panel is closed before the race is
    /// started.
    /// </summary>
    private static RaceFixture BossLevel()
    {
        var f = new RaceFixture(p => p.SetInt(Persistence.SaveKeys.ClearedLevel, 1)).Build();
        f.Host.RunFrame(1f / 60f);
        f.BossPanel.HideBossPanel();
        f.StartRace();
        return f;
    }

    [Fact]
    public void Finish_line_wins_with_the_outcome_delays()
    {
        using var f = Forest();
        var finish = f.Find<FinishLine>("Finish");
        RaceFixture.Enter(finish, f.Player);

        Assert.True(f.Manager.isLevelComplete);
        Assert.True(finish.isTrigger);
        Assert.False(f.GameplayUi.ActiveSelf);
        Assert.True(finish.confettis!.ActiveSelf);
        Assert.True(finish.Object.GetComponent<Engine.Audio.SoundSource>()!.IsPlaying);
        Assert.False(f.Player.aiControl!.engineSounds[0]!.Enabled);
        Assert.False(f.Player.aiControl.Enabled);
        Assert.False(f.Player.damage!.allowHeathHandling);

        // The waits add up from the moment of entry: 1.45 s and 1.55 s lie on either side of the
        // second stop stage, 2.9 s and 3.0 s on either side of the panel. Changing one wait moves
        // the checks after it.
        f.Host.RunSeconds(1.45f);
        Assert.True(f.Player.waypointTracker!.Enabled);   // second stop stage at 1.5 s
        f.Host.RunSeconds(0.1f);
        Assert.False(f.Player.waypointTracker.Enabled);
        f.Host.RunSeconds(1.35f);
        Assert.False(f.CompletePanel.levelCompletePanelDialouge!.ActiveSelf); // panel at 3 s
        f.Host.RunSeconds(0.1f);
        Assert.True(f.CompletePanel.levelCompletePanelDialouge.ActiveSelf);
        Assert.False(f.FailPanel.dialouge!.ActiveSelf);
    }

    [Fact]
    public void Finish_line_fires_once_for_the_first_tagged_car_only()
    {
        using var f = Forest();
        var finish = f.Find<FinishLine>("Finish");
        var stranger = RaceFixture.MakeCar(f.Host, "Truck", SceneObject.Untagged, active: true);
        // The untagged car goes first: if it could spend the line, the later entries would prove
        // nothing about the player.
        RaceFixture.Enter(finish, stranger);
        Assert.False(finish.isTrigger); // untagged cars do not spend it
        Assert.True(stranger.damage!.allowHeathHandling);

        // A dead player's car still spends the line although it wins nothing, so the same car
        // coming back alive two steps later is ignored.
        f.Player.damage!.isDead = true;
        RaceFixture.Enter(finish, f.Player);
        Assert.True(finish.isTrigger);
        Assert.False(f.Manager.isLevelComplete); // a dead car does not win
        Assert.True(f.GameplayUi.ActiveSelf);

        f.Player.damage.isDead = false;
        RaceFixture.Enter(finish, f.Player);
        Assert.False(f.Manager.isLevelComplete); // spent
        // Four seconds outlast the 3 s panel delay, so a win started by mistake would have become
        // visible.
        f.Host.RunSeconds(4f);
        Assert.False(f.CompletePanel.levelCompletePanelDialouge!.ActiveSelf);
    }

    [Fact]
    public void Finish_line_in_a_boss_level_only_stops_the_boss()
    {
        using var f = BossLevel();
        var finish = f.Find<FinishLine>("Finish");
        RaceFixture.Enter(finish, f.Boss);
        // The line switches the boss's driving, its reversing and its damage handling off, yet
        // leaves the level undecided.
        Assert.True(f.Boss.aiControl!.StopVehicle);
        Assert.False(f.Boss.aiControl.Enabled);
        Assert.False(f.Boss.reverseWhenStruck!.Enabled);
        Assert.False(f.Boss.damage!.allowHeathHandling);
        Assert.False(f.Manager.isLevelComplete);

        // The player gets a race of its own, so that the boss's earlier entry cannot affect what
        // the line does for it.
        using var g = BossLevel();
        var finish2 = g.Find<FinishLine>("Finish");
        RaceFixture.Enter(finish2, g.Player);
        Assert.False(g.Manager.isLevelComplete);      // the decider decides boss races
        Assert.False(g.Player.damage!.allowHeathHandling);
        // In a forest win the line turns this control off at once; here the player's car keeps it,
        // because the race is still open.
        Assert.True(g.Player.aiControl!.Enabled);
    }

    [Fact]
    public void Winner_decider_player_first_wins()
    {
        using var f = BossLevel();
        var decider = f.Find<WinnerDecider>("Decider");
        RaceFixture.Enter(decider, f.Player);
        Assert.True(decider.IsSpent);
        Assert.False(decider.Object.GetComponent<Engine.Physics.Collider>()!.Enabled);
        Assert.True(f.Manager.isPlayerWinner);
        Assert.True(f.Manager.isPlayerReachedFinishLine);
        Assert.True(f.Manager.isLevelComplete);
        Assert.True(decider.PlayerConfetti!.ActiveSelf);
        Assert.False(decider.BossConfetti!.ActiveSelf);
        Assert.False(f.GameplayUi.ActiveSelf);

        RaceFixture.Enter(decider, f.Boss); // spent: the boss arriving later changes nothing
        Assert.True(f.Manager.isPlayerWinner);
        // 3.1 s is just past the 3 s delay of the completion panel. The fail panel must still be
        // closed then, which shows that the boss's late arrival queued no loss.
        f.Host.RunSeconds(3.1f);
        Assert.True(f.CompletePanel.levelCompletePanelDialouge!.ActiveSelf);
        Assert.False(f.FailPanel.dialouge!.ActiveSelf);
    }

    [Fact]
    public void Winner_decider_boss_first_loses_after_the_delay()
    {
        using var f = BossLevel();
        var decider = f.Find<WinnerDecider>("Decider");
        RaceFixture.Enter(decider, f.Boss);
        Assert.True(decider.IsSpent);
        Assert.True(decider.BossConfetti!.ActiveSelf);
        Assert.False(decider.PlayerConfetti!.ActiveSelf);
        Assert.False(f.Manager.isPlayerWinner);
        Assert.False(f.GameplayUi.ActiveSelf);
        Assert.False(f.Player.aiControl!.Enabled);
        Assert.Equal(RaceOutcome.YouLose, f.FailPanel.failReason!.Value); // text set at once

        // The reason is written on entry but the panel opens later: still closed at 1.15 s and
        // open at 1.25 s, so the delay has to fall between the two.
        f.Host.RunSeconds(1.15f);
        Assert.False(f.FailPanel.dialouge!.ActiveSelf);
        f.Host.RunSeconds(0.1f);
        Assert.True(f.FailPanel.dialouge.ActiveSelf);
        Assert.False(f.Player.waypointTracker!.Enabled);
        Assert.True(f.Boss.aiControl!.Enabled); // the decider does not stop the boss
    }

    [Fact]
    public void Winner_decider_boss_after_a_win_elsewhere_spends_without_losing()
    {
        using var f = BossLevel();
        RaceFixture.Enter(f.Find<WinnerDecider>("Decider"), f.Player);
        var other = f.Find<WinnerDecider>("Decider2");
        // A second decider is needed because the player has spent the first. The win is already
        // recorded in the manager, so the boss spends this one without a fail reason being
        // written.
        RaceFixture.Enter(other, f.Boss);
        Assert.True(other.IsSpent);
        Assert.True(f.Manager.isPlayerWinner);
        Assert.Equal("", f.FailPanel.failReason!.Value);
    }

    /// <summary>
    /// Rows one and two have a dead player, whose entry leaves the decider armed; the boss then
    /// takes it unless the player is also out of bounds. In row three the player is alive, so its
    /// own entry spends the decider even though it is out of bounds, and the test ends at the early
    /// return.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]    // totalled, still on the track: the boss still wins
    [InlineData(true, true, false)]    // totalled and out of bounds: the boss is ignored
    [InlineData(false, true, true)]
    public void Winner_decider_boss_after_the_player_is_out(bool dead, bool outOfBound, bool bossDecides)
    {
        using var f = BossLevel();
        var decider = f.Find<WinnerDecider>("Decider");
        // Both flags are set before any car enters, since the decider's answer depends on the
        // state at the moment of entry.
        f.Player.damage!.isDead = dead;
        f.Manager.isOutOfBound = outOfBound;
        RaceFixture.Enter(decider, f.Player);
        Assert.Equal(!dead, decider.IsSpent); // a dead player's car leaves it armed

        if (!dead)
            return;
        RaceFixture.Enter(decider, f.Boss);
        Assert.Equal(bossDecides, decider.IsSpent);
        Assert.Equal(bossDecides ? RaceOutcome.YouLose : "", f.FailPanel.failReason!.Value);
    }

    [Fact]
    public void Out_of_bounds_freezes_and_fails_once()
    {
        using var f = Forest();
        var volume = f.Find<OutOfBound>("OutOfBounds");
        RaceFixture.Enter(volume, f.Player);
        Assert.True(volume.isTrigger);
        Assert.True(f.Manager.isOutOfBound);
        Assert.True(f.Player.rigid!.IsKinematic);
        Assert.False(f.GameplayUi.ActiveSelf);
        Assert.False(f.Player.aiControl!.engineSounds[0]!.Enabled);
        Assert.Equal(RaceOutcome.OutOfBoundary, f.FailPanel.failReason!.Value);

        // The checks at 0.7 s and 0.8 s enclose the delay of the fail panel, which is shorter than
        // the one after a lost boss race.
        f.Host.RunSeconds(0.7f);
        Assert.False(f.FailPanel.dialouge!.ActiveSelf);
        f.Host.RunSeconds(0.1f);
        Assert.True(f.FailPanel.dialouge.ActiveSelf);

        // Being out of bounds counts once per race and not once per volume: a fresh second volume
        // stays unspent when the same car enters it.
        var second = f.Find<OutOfBound>("OutOfBounds2");
        RaceFixture.Enter(second, f.Player);
        Assert.False(second.isTrigger);
    }

    /// <summary>
    /// Each row sets one condition that must stop the volume from acting: the race is won, the car
    /// is dead, the volume is spent already, or the car has no tag.
    /// </summary>
    [Theory]
    [InlineData("win")]
    [InlineData("dead")]
    [InlineData("preset")]
    [InlineData("untagged")]
    public void Out_of_bounds_ignores(string situation)
    {
        using var f = Forest();
        var volume = f.Find<OutOfBound>("OutOfBounds");
        // Declared as Component because the untagged case swaps the player's car for another one;
        // the other cases enter with the player.
        Component car = f.Player;
        switch (situation)
        {
            case "win": f.Manager.isLevelComplete = true; break;
            case "dead": f.Player.damage!.isDead = true; break;
            case "preset": volume.isTrigger = true; break;
            case "untagged": car = RaceFixture.MakeCar(f.Host, "Truck", SceneObject.Untagged, active: true); break;
        }
        RaceFixture.Enter(volume, car);
        Assert.False(f.Manager.isOutOfBound);
        Assert.False(f.Player.rigid!.IsKinematic);
        Assert.Equal("", f.FailPanel.failReason!.Value);
    }

    [Fact]
    public void Dead_end_freezes_the_player_once_without_ending_the_race()
    {
        using var f = Forest();
        var deadEnd = f.Find<DeadEnd>("DeadEnd");
        // A rival is tried first, so a dead end that any car could spend would fail before the
        // player touches it.
        var stranger = RaceFixture.MakeCar(f.Host, "Truck", RaceTags.Enemy, active: true);
        RaceFixture.Touch(deadEnd, stranger);
        Assert.False(deadEnd.IsSpent);
        RaceFixture.Touch(deadEnd, f.Player);
        Assert.True(deadEnd.IsSpent);
        Assert.True(f.Player.rigid!.IsKinematic);
        Assert.True(f.GameplayUi.ActiveSelf);
        // Two seconds are longer than the fail panel delays checked in the tests above (under 0.8
        // s and under 1.25 s), so a loss would show by now.
        f.Host.RunSeconds(2f);
        Assert.False(f.FailPanel.dialouge!.ActiveSelf);
        Assert.False(f.CompletePanel.levelCompletePanelDialouge!.ActiveSelf);
    }

    [Fact]
    public void Nos_booster_fires_once_and_only_for_the_player()
    {
        using var f = Forest();
        var nos = f.Find<NosBooster>("Nos");
        var rival = RaceFixture.MakeCar(f.Host, "Rival", RaceTags.Enemy, active: true);
        // The rival enters first: had it used the booster up, the player would find nothing left.
        RaceFixture.Enter(nos, rival);
        Assert.False(nos.IsSpent);
        RaceFixture.Enter(nos, f.Player);
        Assert.True(nos.IsSpent);
    }

    [Fact]
    public void Random_target_jumps_along_x_equals_z_within_range()
    {
        using var f = Forest();
        var target = f.Find<RandomTargetPosition>("RandomTarget");
        float min = float.MaxValue, max = float.MinValue;
        // The range holds 400 whole numbers, so 2000 draws give about five hits for each if they
        // are evenly spread. Both ends must turn up for the last two checks to hold, so fewer
        // draws could fail the test with the range unchanged.
        for (int i = 0; i < 2000; i++)
        {
            RaceFixture.Enter(target, f.Player);
            var p = target.Transform.Position;
            // X and Z are compared exactly, because both must carry the same drawn number; the
            // rounding check below shows that it is whole.
            Assert.Equal(p.X, p.Z);
            Assert.Equal(0f, p.Y);
            Assert.Equal(MathF.Round(p.X), p.X);
            min = MathF.Min(min, p.X);
            max = MathF.Max(max, p.X);
        }
        Assert.Equal(-200f, min);
        Assert.Equal(199f, max);
    }

    [Fact]
    public void A_car_driven_through_real_volumes_is_boosted_and_wins()
    {
        using var f = Forest();
        var nos = f.Find<NosBooster>("Nos");
        var finish = f.Find<FinishLine>("Finish");
        var body = f.Player.rigid!;
        f.Player.aiControl!.Enabled = false; // only the volumes act on the car here
        // Park the car just before the booster, nose pointing at the finish line further along +x.
        var yaw = MathX.Euler(0f, 90f, 0f);
        body.MovePosition(nos.Transform.Position - new Vector3(3f, 0f, 0f));
        body.MoveRotation(yaw);
        f.Player.aiControl!.groundCheck!.Transform.Rotation = yaw;
        f.Host.RunFrames(2);
        body.Velocity = new Vector3(10f, 0f, 0f);

        // At 10 m/s the 3 m to the booster's centre take about 0.3 s, so the 2 s limit is reached
        // only if the volume does not react.
        Assert.True(f.Host.RunUntil(() => nos.IsSpent, 2f));
        f.Host.RunFrames(3);
        Assert.InRange(body.Velocity.X, 20.5f, 22f); // 10 m/s + 11.25 m/s, less a little drag
        // The car keeps the boosted speed when it is moved, so the 4 m to the finish line's centre
        // take about 0.2 s. On a timeout the message shows where the car ended up.
        body.MovePosition(finish.Transform.Position - new Vector3(4f, 0f, 0f));
        Assert.True(f.Host.RunUntil(() => finish.isTrigger, 2f), $"car {body.Position}");
        Assert.True(f.Manager.isLevelComplete);
    }
}
