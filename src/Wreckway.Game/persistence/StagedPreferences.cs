using Wreckway.Engine.Services;

namespace Wreckway.Game.Persistence;

/// <summary>
/// Sets held back from a store until the decision they belong to is taken: reads see the held sets
/// over the store's values, and <see cref="Commit"/> writes them to the store in the order they were
/// made. A step worked out before the player chooses (the unlock bar's move after a win) is shown at
/// once but saved only with the choice, inside the choice's <see cref="IPreferences.WriteTogether"/>.
/// </summary>
public sealed class StagedPreferences(IPreferences store) : IPreferences
{
    private readonly IPreferences store = store ?? throw new ArgumentNullException(nameof(store));
    private readonly Dictionary<string, object> held = new(StringComparer.Ordinal);
    private readonly List<(string Key, object Value)> order = [];

    /// <summary>The number of sets waiting to be committed.</summary>
    public int Pending => order.Count;

    public int GetInt(string key) => held.TryGetValue(key, out var v) ? v as int? ?? 0 : store.GetInt(key);

    public string GetString(string key) => held.TryGetValue(key, out var v) ? v as string ?? "" : store.GetString(key);

    public void SetInt(string key, int value) => Hold(key, value);

    public void SetString(string key, string value) => Hold(key, value ?? "");

    /// <summary>Held sets are committed together by <see cref="Commit"/> anyway; the decision just runs.</summary>
    public void WriteTogether(Action decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        decision();
    }

    public IReadOnlyList<KeyValuePair<string, object>> All()
    {
        var all = store.All().ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        foreach (var (key, value) in held)
            all[key] = value;
        return [.. all.OrderBy(kv => kv.Key, StringComparer.Ordinal)];
    }

    /// <summary>Writes the held sets to the store, in order, and forgets them.</summary>
    public void Commit()
    {
        foreach (var (key, value) in order)
        {
            if (value is int i)
                store.SetInt(key, i);
            else
                store.SetString(key, (string)value);
        }
        held.Clear();
        order.Clear();
    }

    private void Hold(string key, object value)
    {
        held[key] = value;
        order.Add((key, value));
    }
}
