using Wreckway.App;
using Wreckway.Content.Cars;
using Wreckway.Content.Levels;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Race;
using Xunit.Abstractions;
using Car = Wreckway.Game.Race.Vehicle;

namespace Wreckway.Game.Tests.Levels;

/// <summary>
/// Every shipped level played whole by autoplay in the real gameplay scene, headless at full speed:
/// with car 0 and with the fastest car the level is won (on boss levels, the boss is beaten), no car
/// is stuck for longer than 10 s, and nothing becomes NaN. On boss levels a player who waits 10 s at
/// the start loses to the boss.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class LevelAutoplayTests(ITestOutputHelper output)
{
    private const float Step = 0.02f;
    private const float MaxStuckSeconds = 10f;
    private const float MaxRaceSeconds = 240f;

    public static IEnumerable<object[]> LevelsAndCars()
    {
        for (int i = 0; i < LevelLibrary.Shipped.Count; i++)
        {
            yield return [i, 0];
            yield return [i, FastestCar.Value];
        }
    }

    public static IEnumerable<object[]> BossLevels() =>
        Enumerable.Range(0, LevelLibrary.Shipped.Count).Where(i => LevelLibrary.Shipped[i].IsBoss).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(LevelsAndCars))]
    public void Autoplay_wins_the_level_with_no_car_stuck_and_no_NaN(int level, int car)
    {
        var run = Race(level, car, holdOff: 0f);
        Assert.Equal("win", run.Outcome);
    }

    [Theory]
    [MemberData(nameof(BossLevels))]
    public void Waiting_ten_seconds_at_the_start_loses_to_the_boss(int level)
    {
        var run = Race(level, 0, holdOff: 10f);
        Assert.Equal("lose", run.Outcome);
        Assert.Equal("YOU LOSE!", run.Reason);
    }

    // The car with the highest top speed in the catalogue, the strongest drive breaking a tie.
    private static readonly Lazy<int> FastestCar = new(() =>
        CarCatalog.All.OrderByDescending(c => c.Tuning.TopSpeed).ThenByDescending(c => c.Tuning.AccelerationPerKg).First().Number);

    private AutoplayAttempt Race(int level, int car, float holdOff)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.ClearedLevel, level);
        prefs.SetInt(SaveKeys.SelectedVehicle, car);
        var previousAds = AdService.instance;
        AdService.instance = null;
        try
        {
            using var host = new GameHost(prefs, seed: 17);
            GameplayScene.Register(host);
            host.Scenes.LoadNow(GameplayScene.Name);
            var driver = Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1), TextWriter.Null);
            driver.HoldOffSeconds = holdOff;
            var watch = new StuckWatch(holdOff);
            var manager = GameplayManager.instance!;
            float time = 0f;
            while (driver.Results.Count == 0 && time < MaxRaceSeconds)
            {
                host.RunFrame(Step);
                time += Step;
                if (!manager.isGameplayStart)
                    continue;
                watch.Check(manager, time);
            }
            Assert.False(driver.SawNaN, "a health or pose became NaN");
            var name = $"level {level + 1} {LevelLibrary.Shipped[level].Name}, car {car}{(holdOff > 0 ? $", waiting {holdOff:0} s" : "")}";
            var result = Assert.Single(driver.Results);
            output.WriteLine($"{name}: {result.ToJson()}; longest stall {watch.Longest:0.0} s ({watch.LongestCar})");
            Assert.True(watch.Longest <= MaxStuckSeconds, $"{name}: {watch.LongestCar} made no headway for {watch.Longest:0.0} s (from {watch.LongestAt:0.0} s)");
            return result;
        }
        finally
        {
            AdService.instance = previousAds;
        }
    }

    // Watches every racing car: one that stays within 3 m of where it was for a stretch of time has
    // been stuck (wedged, flipped, hung up) for that long.
    private sealed class StuckWatch(float holdOff)
    {
        private float raceStart = -1f;

        private readonly Dictionary<Car, (System.Numerics.Vector3 At, float Since)> cars = [];

        public float Longest { get; private set; }

        public string LongestCar { get; private set; } = "";

        public float LongestAt { get; private set; }

        public void Check(GameplayManager manager, float time)
        {
            if (manager.isLevelComplete || LevelFailPanelShown())
                return;
            if (raceStart < 0f)
                raceStart = time;
            var all = manager.LevelRoot!.GetComponentsInChildren<Car>();
            // A player told to wait at the start is not stuck while waiting.
            if (manager.currentVehicle != null && time - raceStart >= holdOff)
                all.Add(manager.currentVehicle);
            foreach (var car in all)
            {
                var body = car.rigid!;
                Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity), $"{car.Name} went NaN at {time:0.00} s");
                var tracker = car.waypointTracker;
                // A car still waiting at the start (the boss before its controller is on) is not stuck.
                if (tracker == null || !tracker.IsActiveAndEnabled || car.aiControl is not { IsActiveAndEnabled: true } && !car.reverseWhenStruck!.TakingReverse)
                {
                    cars.Remove(car);
                    continue;
                }
                if (!cars.TryGetValue(car, out var seen) || System.Numerics.Vector3.Distance(body.Position, seen.At) > 3f)
                {
                    cars[car] = (body.Position, time);
                    continue;
                }
                float stuck = time - seen.Since;
                if (stuck > Longest)
                {
                    Longest = stuck;
                    LongestCar = car.Name;
                    LongestAt = seen.Since;
                }
            }
        }

        private static bool LevelFailPanelShown() => !string.IsNullOrEmpty(Frontend.LevelFailPanel.instance?.failReason?.Value);
    }
}
