/*
 * Pins down the text of the saved-game keys and how stored numbers are read back. The key tests
 * compare the composed strings, check that they are reused for garage cars and that the culture
 * does not alter them. The value tests store a number in a fresh MemoryPreferences and read it
 * through SavedValues, which turns out-of-range values into usable ones. Changing a key's text
 * would leave existing saves unread.
 */
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Race;

public class SaveKeysTests
{
    /// <summary>
    /// Unlock and video keys begin with Vehicle, upgrade keys with Car. Cars 12 and -1 lie outside
    /// the garage but must still give well-formed keys rather than throw.
    /// </summary>
    [Theory]
    [InlineData(0, "Vehicle0", "Car0Nos", "Car0Brake", "Car0Handling", "Vehicle0WatchVideoCount", "Vehicle0SetVideoCount")]
    [InlineData(3, "Vehicle3", "Car3Nos", "Car3Brake", "Car3Handling", "Vehicle3WatchVideoCount", "Vehicle3SetVideoCount")]
    [InlineData(10, "Vehicle10", "Car10Nos", "Car10Brake", "Car10Handling", "Vehicle10WatchVideoCount", "Vehicle10SetVideoCount")]
    [InlineData(11, "Vehicle11", "Car11Nos", "Car11Brake", "Car11Handling", "Vehicle11WatchVideoCount", "Vehicle11SetVideoCount")]
    [InlineData(12, "Vehicle12", "Car12Nos", "Car12Brake", "Car12Handling", "Vehicle12WatchVideoCount", "Vehicle12SetVideoCount")]
    [InlineData(-1, "Vehicle-1", "Car-1Nos", "Car-1Brake", "Car-1Handling", "Vehicle-1WatchVideoCount", "Vehicle-1SetVideoCount")]
    public void Composed_keys_use_plain_decimal_car_numbers(int car, string unlock, string nos, string brake, string handling, string watched, string setFlag)
    {
        Assert.Equal(unlock, SaveKeys.Vehicle(car));
        Assert.Equal(nos, SaveKeys.CarNos(car));
        Assert.Equal(brake, SaveKeys.CarBrake(car));
        Assert.Equal(handling, SaveKeys.CarHandling(car));
        Assert.Equal(watched, SaveKeys.WatchVideoCount(car));
        Assert.Equal(setFlag, SaveKeys.SetVideoCount(car));
        // The shop builds the same keys from its holders' ID text.
        Assert.Equal(watched, SaveKeys.WatchVideoCount(car.ToString()));
    }

    [Fact]
    public void The_garage_cars_keys_are_made_once()
    {
        // Touches the class first, so that its one-time set-up is not counted in the measured
        // loop.
        SaveKeys.Vehicle(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int car = 0; car < SaveKeys.CarCount; car++)
        {
            // Two calls must return the same object; building the string afresh would fail here
            // and also raise the byte count.
            Assert.Same(SaveKeys.Vehicle(car), SaveKeys.Vehicle(car));
            Assert.Same(SaveKeys.CarNos(car), SaveKeys.CarNos(car));
            Assert.Same(SaveKeys.CarBrake(car), SaveKeys.CarBrake(car));
            Assert.Same(SaveKeys.CarHandling(car), SaveKeys.CarHandling(car));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Composed_keys_ignore_the_current_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture with its own digits must not leak into stored key names.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.Equal("Car11Nos", SaveKeys.CarNos(11));
        }
        finally
        {
            // The culture belongs to the thread, which the test runner may reuse, so it is
            // restored even when the assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// A new player has nothing stored, so the defaults must already make sense: no cash, car zero,
    /// and music, sound and vibration on.
    /// </summary>
    [Fact]
    public void Missing_keys_read_zero_and_empty_and_settings_mean_on()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(0, prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(0, prefs.GetInt(SaveKeys.TotalEarning));
        Assert.Equal(0, prefs.GetInt(SaveKeys.SelectedVehicle));
        Assert.Equal("", prefs.GetString(SaveKeys.RewardString));
        foreach (var setting in new[] { SaveKeys.Music, SaveKeys.Sound, SaveKeys.Vibration })
            Assert.Equal(0, prefs.GetInt(setting)); // 0 = on
    }

    /// <summary>
    /// Valid indexes run from 0 to levels - 1. With two levels, a stored 2 goes back to 0 and is
    /// not held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 0)]   // past the last level
    [InlineData(-5, 2, 0)]
    [InlineData(int.MaxValue, 2, 0)]
    public void Level_index_out_of_range_reads_as_first_level(int stored, int levels, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.ClearedLevel, stored);
        Assert.Equal(expected, SavedValues.LevelIndex(prefs, SaveKeys.ClearedLevel, levels));
    }

    /// <summary>
    /// Cars 0 to 11 are accepted, and a number on either side falls back to car 0, not to the
    /// nearest valid car.
    /// </summary>
    [Theory]
    [InlineData(11, 11)]
    [InlineData(12, 0)]
    [InlineData(-1, 0)]
    public void Car_number_out_of_range_reads_as_car_zero(int stored, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.SelectedVehicle, stored);
        Assert.Equal(expected, SavedValues.CarNumber(prefs, SaveKeys.SelectedVehicle));
    }

    /// <summary>
    /// Here values are clamped to the nearest limit instead. Both readers raise -3 to 0, but only
    /// upgrades have a ceiling: 450 stays 450 as a count and becomes 10 as an upgrade level.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 0)]
    [InlineData(450, 450, 10)]
    [InlineData(7, 7, 7)]
    public void Counts_never_negative_and_upgrades_clamped(int stored, int count, int upgrade)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("k", stored);
        Assert.Equal(count, SavedValues.Count(prefs, "k"));
        Assert.Equal(upgrade, SavedValues.UpgradeLevel(prefs, "k"));
    }
}
