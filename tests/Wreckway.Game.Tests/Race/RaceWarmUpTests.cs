/*
 * Checks that work done ahead of the race is really reused once the race begins. Two tests
 * exercise cached text alone; the others load the real gameplay scene into a host, most often warm
 * it up, then run a frame or call the code under test. Reuse is shown by comparing object
 * references or by reading the thread's allocated byte count before and after a call. Tests that
 * load the scene also change static state and put it back in a finally block.
 */
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Damage;
using Wreckway.Game.Frontend;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Race;

/// <summary>What the windowed game does behind the loading screen leaves the race's first frames without that work.</summary>
[Collection(HostCollection.Name)]
public sealed class RaceWarmUpTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Boss_gap_labels_made_by_the_warm_up_read_as_made_on_the_spot_and_cost_nothing_to_show()
    {
        // The labels outlive this throwaway instance, because the lookups below are static.
        new RaceStatusHud().WarmUp();
        int most = RaceStatusHud.MadeGapMetres;
        // Covers both ends of the prepared range, one metre past each end, where the label must be
        // made on demand, and zero with its neighbours.
        foreach (int metres in new[] { -most - 1, -most, -37, -1, 0, 1, 250, most, most + 1 })
            Assert.Equal(RaceStatusHud.GapLabel(metres), RaceStatusHud.GapLabelFor(metres));
        Assert.Equal("BOSS 12 m BEHIND", RaceStatusHud.GapLabelFor(-12));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The loop holds no assertions, so that only the lookups are measured. One missing label
        // in the range would create a string and make the difference non-zero.
        for (int metres = -most; metres <= most; metres++)
            RaceStatusHud.GapLabelFor(metres);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_boost_pads_force_line_is_made_once_per_force_and_reads_as_made_on_the_spot()
    {
        var pad = new NosBooster();
        string line = pad.ForceLine(1234.5f);
        Assert.Equal("Acceleration Force: 1234.5", line);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The same force must return the same string object, not just equal text, and the byte
        // count shows no temporary was made on the way.
        Assert.Same(line, pad.ForceLine(1234.5f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Acceleration Force: 80", pad.ForceLine(80f));
        Assert.Equal("Acceleration Force: 0", pad.ForceLine(0f));
        // 0f == -0f is true in C#, so a cache that compared forces with == would return the
        // previous "0" line here. The two zeros have to be told apart.
        Assert.Equal("Acceleration Force: -0", pad.ForceLine(-0f));
    }

    [Theory]
    [InlineData(0, 0, "LEVEL1")]
    [InlineData(0, 4, "LEVEL5")] // the saved level moved on after the warm-up: the label follows it
    public void The_menus_level_label_made_behind_the_loading_screen_is_the_saved_levels(int atWarmUp, int atStart, string expected)
    {
        // The log switch and the ad service are static and would carry over into later tests,
        // hence the reset here and again in finally.
        Log.ConsoleEnabled = false;
        AdService.instance = null;
        var prefs = new MemoryPreferences();
        using var host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        try
        {
            GameplayScene.Register(host);
            prefs.SetInt(Game.Persistence.SaveKeys.CurrentLevel, atWarmUp);
            host.Scenes.LoadNow(GameplayScene.Name);
            host.WarmUpPending();
            // Changed after the warm-up but before the first frame. With 0 then 4, a label kept
            // from the warm-up would still read LEVEL1 instead of LEVEL5.
            prefs.SetInt(Game.Persistence.SaveKeys.CurrentLevel, atStart);
            host.RunFrame(Frame);
            var label = MainMenu.instance!.LevelNumber!.Object.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!;
            Assert.Equal(expected, label.Value);
        }
        finally
        {
            AdService.instance = null;
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void Showing_a_cars_stats_once_the_starting_levels_are_saved_takes_no_heap_and_the_first_showing_saves_them()
    {
        Log.ConsoleEnabled = false;
        AdService.instance = null;
        var prefs = new MemoryPreferences();
        using var host = new GameHost(prefs, seed: 3) { RethrowErrors = true };
        try
        {
            GameplayScene.Register(host);
            host.Scenes.LoadNow(GameplayScene.Name);
            var stats = host.Scene.FindFirst<Game.Progression.VehicleStatsHandler>(includeInactive: true)!;
            Assert.Equal(0, prefs.GetInt(Game.Persistence.SaveKeys.DefaultCustomizeValues));
            // Asking for car 0 stores the starting levels and sets the flag; the last car's brake
            // level reading 1 shows that the save reaches beyond the car asked for.
            stats.Stats(0);
            Assert.Equal(1, prefs.GetInt(Game.Persistence.SaveKeys.DefaultCustomizeValues));
            Assert.Equal(1, prefs.GetInt(Game.Persistence.SaveKeys.CarBrake(Game.Persistence.SaveKeys.CarCount - 1)));
            // An unmeasured repeat, so that anything created on first use after the save exists
            // before counting starts.
            stats.Stats(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            stats.Stats(0);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            AdService.instance = null;
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void Warmed_up_cars_keep_their_mesh_copies_and_the_race_start_reuses_the_crash_buffer()
    {
        Log.ConsoleEnabled = false;
        AdService.instance = null;
        using var host = new GameHost(new MemoryPreferences(), seed: 3) { RethrowErrors = true };
        try
        {
            GameplayScene.Register(host);
            host.Scenes.LoadNow(GameplayScene.Name);
            Assert.True(host.WarmUpPending() > 0);
            var cars = host.Scene.FindAll<VehicleDamage>();
            Assert.NotEmpty(cars);
            // Keeps the references themselves, both the data array and each filter's mesh, so that
            // a later re-clone with identical contents would still be noticed.
            var copies = cars.Select(c => (c.originalMeshData, c.meshFilters.Select(m => m?.Mesh).ToArray())).ToArray();
            Assert.All(cars, c => Assert.Equal(c.meshFilters.Length, c.originalMeshData.Length));

            host.RunFrame(Frame);
            // The first frame's start found the copies made: nothing was cloned again.
            for (int i = 0; i < cars.Count; i++)
            {
                Assert.Same(copies[i].originalMeshData, cars[i].originalMeshData);
                Assert.Equal(copies[i].Item2, cars[i].meshFilters.Select(m => m?.Mesh).ToArray());
            }

            // The race starts with the cars the buffer was sized for: tracking them allocates nothing.
            var recorder = CrashRecorder.instance!;
            Assert.False(recorder.IsRecording);
            // Fetched before the byte count is read, so that only Track is measured. It is null if
            // no car has been chosen.
            var player = GameplayManager.instance!.currentVehicle?.damage;
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.Track(cars, player);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(recorder.IsRecording);

            // And it still records the race once it runs.
            MainMenu.instance!.MoveToGameplayScreen();
            MainMenu.instance.RacePress();
            host.RunSeconds(1f, Frame);
            Assert.True(recorder.NewestStep >= 0);
            // Counts rigid bodies, not cars: a car with two further bodies on child objects, even
            // inactive ones, adds three.
            Assert.Equal(cars.Sum(c => c.Object.GetComponentsInChildren<Engine.Physics.RigidBody>(includeInactive: true).Count), recorder.TrackedCount);
        }
        finally
        {
            AdService.instance = null;
            Log.ConsoleEnabled = true;
        }
    }
}
