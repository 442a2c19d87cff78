using Wreckway.Engine.Services;

namespace Wreckway.Game.Persistence;

/// <summary>
/// Reads of stored values that index arrays or are shown as counts. The game only ever writes values
/// in range, but a damaged or hand-edited store may hold anything: each read brings the value back
/// into range (and logs once per read that it had to) instead of letting an index run off an array.
/// </summary>
public static class SavedValues
{
    /// <summary>A level index 0..levelCount-1; anything else reads as level 0.</summary>
    public static int LevelIndex(IPreferences prefs, string key, int levelCount)
    {
        int value = prefs.GetInt(key);
        if (levelCount <= 0) return 0;
        if (value < 0 || value >= levelCount)
        {
            Engine.Core.Log.Warning($"Saved \"{key}\" = {value} is not a level index (0..{levelCount - 1}); using 0");
            return 0;
        }
        return value;
    }

    /// <summary>A car number 0..11; anything else reads as car 0, which is always owned.</summary>
    public static int CarNumber(IPreferences prefs, string key)
    {
        int value = prefs.GetInt(key);
        if (value < 0 || value >= SaveKeys.CarCount)
        {
            Engine.Core.Log.Warning($"Saved \"{key}\" = {value} is not a car number (0..{SaveKeys.CarCount - 1}); using 0");
            return 0;
        }
        return value;
    }

    /// <summary>A count that can never be negative (cash, levels finished, videos watched).</summary>
    public static int Count(IPreferences prefs, string key)
    {
        int value = prefs.GetInt(key);
        if (value < 0)
        {
            Engine.Core.Log.Warning($"Saved \"{key}\" = {value} is negative; using 0");
            return 0;
        }
        return value;
    }

    /// <summary>An upgrade level 0..10, clamped.</summary>
    public static int UpgradeLevel(IPreferences prefs, string key)
        => Math.Clamp(prefs.GetInt(key), 0, SaveKeys.MaxUpgradeLevel);
}
