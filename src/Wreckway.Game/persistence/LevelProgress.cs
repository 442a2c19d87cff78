using Wreckway.Engine.Services;

namespace Wreckway.Game.Persistence;

/// <summary>
/// The one rule for moving the saved level on, used by a won level and by a skipped one: the next
/// level (back to the first after the last), one more level finished, and the level to play next
/// selected, written in that order.
/// </summary>
public static class LevelProgress
{
    /// <summary>
    /// Advances "ClearedLevel", "CurrentLevel" and "SelectedLevel". <paramref name="levelCount"/> is
    /// the number of levels in the game, 0 when the gameplay manager is missing (then play starts
    /// again from the first level). Call it inside the decision's <see cref="IPreferences.WriteTogether"/>.
    /// </summary>
    public static void Advance(IPreferences prefs, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        int cleared = prefs.GetInt(SaveKeys.ClearedLevel);
        // A damaged store's value out of range starts again at the first level too.
        int next = levelCount > 0 && cleared >= 0 && cleared < levelCount - 1 ? cleared + 1 : 0;
        prefs.SetInt(SaveKeys.ClearedLevel, next);
        int finished = SavedValues.Count(prefs, SaveKeys.CurrentLevel);
        // The count of finished levels never wraps; it stops at the largest value the store holds.
        prefs.SetInt(SaveKeys.CurrentLevel, finished == int.MaxValue ? finished : finished + 1);
        prefs.SetInt(SaveKeys.SelectedLevel, prefs.GetInt(SaveKeys.ClearedLevel));
    }

    /// <summary>Adds <paramref name="amount"/> (0 or more) to the cash balance, stopping at the largest value the store holds.</summary>
    public static int AddCash(IPreferences prefs, int amount)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        amount = Math.Max(amount, 0);
        long total = (long)SavedValues.Count(prefs, SaveKeys.TotalEarning) + amount;
        int stored = (int)Math.Min(total, int.MaxValue);
        prefs.SetInt(SaveKeys.TotalEarning, stored);
        return amount;
    }
}
