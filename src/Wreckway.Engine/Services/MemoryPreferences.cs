/*
 * Holds integers and strings in one dictionary, where a set replaces whatever the key held, and
 * undoes a failed WriteTogether by putting back a copy taken before it began.
 */
namespace Wreckway.Engine.Services;

/// <summary>An in-memory store for tests and for a headless run without a data folder.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private Dictionary<string, object> values = new(StringComparer.Ordinal);
    private int depth;

    /// <summary>
    /// A key that holds a string reads 0 here, as a missing one does.
    /// </summary>
    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public void SetInt(string key, int value) => values[key] = value;

    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetString(string key, string value) => values[key] = value ?? "";

    public void WriteTogether(Action decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        // A nested call takes no copy, so its sets stay if the outer decision catches its
        // exception.
        if (depth > 0)
        {
            decision();
            return;
        }
        // A shallow copy is enough, since the stored ints and strings are immutable.
        var before = new Dictionary<string, object>(values, StringComparer.Ordinal);
        depth++;
        try
        {
            decision();
        }
        catch
        {
            values = before;
            throw;
        }
        finally
        {
            depth--;
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> All() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
}
