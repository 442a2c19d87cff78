namespace Wreckway.Engine.Services;

/// <summary>An in-memory store for tests and for a headless run without a data folder.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public void SetInt(string key, int value) => values[key] = value;

    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetString(string key, string value) => values[key] = value ?? "";

    public IReadOnlyList<KeyValuePair<string, object>> All() =>
        values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
}
