/*
 * Runs races on autoplay and compares digests of the final poses. Race and FullFieldRace build a
 * host in this process, load the gameplay scene, start the autoplay and step the clock, while
 * DigestOfProcess starts the headless program and reads the digest from its log. Both hosts and
 * the game's code meet in static instances, so the tests share a collection and run one at a time.
 * The distance travelled is returned too, because cars that never moved would also give equal
 * digests.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Wreckway.App;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Replay;

/// <summary>
/// A whole race replays exactly: the same seed and level give every car and loose part the same
/// final pose, to the last bit, in a rebuilt game and in another process.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class GoldenReplayTests
{
    /// <summary>
    /// Used by the races in this process and passed on the command line to the separate ones.
    /// </summary>
    private const int Seed = 11;
    private const float RaceSeconds = 30f;

    private static (ulong Digest, float PlayerTravel) Race()
    {
        Log.ConsoleEnabled = false;
        using var host = new GameHost(new MemoryPreferences(), Seed) { RethrowErrors = true };
        // This static outlives a host, so it is cleared to let each race begin without the ad
        // service of an earlier one.
        AdService.instance = null;
        GameplayScene.Register(host);
        host.Scenes.LoadNow(GameplayScene.Name);
        // The start has to be read after the scene is loaded and before the autoplay moves the
        // car.
        var start = GameplayManager.instance!.currentVehicle!.Transform.Position;
        Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1));
        host.RunSeconds(RaceSeconds);
        // The manager is looked up again after the race instead of being kept from the start. The
        // result is the straight distance between the two points, not the length of the route.
        float travel = System.Numerics.Vector3.Distance(start, GameplayManager.instance!.currentVehicle!.Transform.Position);
        return (host.Physics.PoseDigest(), travel);
    }

    [Fact]
    public void The_same_seed_gives_the_same_race_in_a_rebuilt_game()
    {
        var first = Race();
        var second = Race();
        Assert.True(first.PlayerTravel > 100f, $"the player's car raced ({first.PlayerTravel:0} m from the start)");
        Assert.Equal(first.Digest.ToString("x16"), second.Digest.ToString("x16"));
    }

    // The busiest level with a full field of twelve cars, as the race12 benchmark races it.
    private static (ulong Digest, int Cars, float PlayerTravel) FullFieldRace(bool warmUp = false)
    {
        Log.ConsoleEnabled = false;
        var shipped = Content.Levels.LevelLibrary.Shipped;
        int level = Content.Levels.LevelGrid.Busiest(shipped);
        // The levels are copied first, so putting rivals into one of them leaves the shipped
        // library's own list as it was.
        var levels = shipped.Levels.ToArray();
        levels[level] = Content.Levels.LevelGrid.WithRivals(levels[level], Content.Levels.LevelGrid.MaxRivals);
        var prefs = new MemoryPreferences();
        // The saved progress decides which level the scene opens, so it is set before the host is
        // created and the scene is loaded.
        prefs.SetInt(Persistence.SaveKeys.ClearedLevel, level);
        using var host = new GameHost(prefs, Seed) { RethrowErrors = true };
        AdService.instance = null;
        var library = new Content.Levels.LevelLibrary(levels);
        host.Scenes.Register(GameplayScene.Name, h => GameplayScene.Build(h, library));
        host.Scenes.LoadNow(GameplayScene.Name);
        // The warm-up belongs between loading the scene and starting the race: before that there
        // is no scene to prepare, and afterwards it would no longer match what a loading screen
        // does.
        if (warmUp)
            host.WarmUpPending();
        var manager = GameplayManager.instance!;
        var start = manager.currentVehicle!.Transform.Position;
        Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1));
        host.RunSeconds(10f);
        // The player's car is not among the vehicles below the level root, so one is added: eleven
        // rivals and the player make twelve.
        int cars = manager.LevelRoot!.GetComponentsInChildren<Wreckway.Game.Race.Vehicle>().Count + 1;
        float travel = System.Numerics.Vector3.Distance(start, manager.currentVehicle!.Transform.Position);
        return (host.Physics.PoseDigest(), cars, travel);
    }

    [Fact]
    public void Twelve_cars_on_the_busiest_level_race_the_same_for_the_same_seed()
    {
        var first = FullFieldRace();
        var second = FullFieldRace();
        Assert.Equal(12, first.Cars);
        Assert.True(first.PlayerTravel > 30f, $"the player's car raced ({first.PlayerTravel:0} m from the start)");
        Assert.Equal(first.Digest.ToString("x16"), second.Digest.ToString("x16"));
    }

    [Fact]
    public void What_the_loading_screen_warms_up_leaves_the_race_as_it_was()
    {
        // The windowed game warms up behind its loading screen, the headless one does not.
        var cold = FullFieldRace();
        // Only the warm-up differs between the two races, so a differing digest means that it
        // changed the simulation, for example by drawing a random number or moving a body.
        var warmed = FullFieldRace(warmUp: true);
        Assert.True(warmed.PlayerTravel > 30f, $"the player's car raced ({warmed.PlayerTravel:0} m from the start)");
        Assert.Equal(cold.Digest.ToString("x16"), warmed.Digest.ToString("x16"));
    }

    /// <summary>
    /// The two processes are compared with each other and not with Race, which sets its game up
    /// differently.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_race_in_two_processes()
    {
        string a = DigestOfProcess();
        string b = DigestOfProcess();
        Assert.Equal(a, b);
    }

    private static string DigestOfProcess()
    {
        // Each run gets a data folder of its own, so no save or log of an earlier run can affect
        // it.
        var data = Path.Combine(Path.GetTempPath(), "wreckway-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Redirecting the output streams requires UseShellExecute to be off.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "wreckway.dll"));
            foreach (var arg in new[] { "--headless", "--skip-splash", "--autoplay", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--after", "30", "--data-dir", data })
                info.ArgumentList.Add(arg);
            using var p = Process.Start(info)!;
            // Both streams are read while the process runs. If they were left until after the
            // wait, a full pipe could block the process and it would never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the headless race ran to its end");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {error.GetAwaiter().GetResult()}");
            // The digest is taken from the log file in the data folder, not from the console
            // output; the error stream is used only to explain a bad exit code.
            var log = File.ReadAllText(Path.Combine(data, DataFolder.LogFileName));
            var m = Regex.Match(log, "pose digest ([0-9a-f]{16})");
            Assert.True(m.Success, "the log ends with the pose digest");
            return m.Groups[1].Value;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
