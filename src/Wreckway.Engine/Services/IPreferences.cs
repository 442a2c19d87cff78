namespace Wreckway.Engine.Services;

/// <summary>
/// The saved key-value store: 32-bit integers and strings, case-sensitive keys. A missing key
/// reads 0 or the empty string; every set is durable when it returns.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);

    void SetInt(string key, int value);

    string GetString(string key);

    void SetString(string key, string value);

    /// <summary>Every stored entry (integers as int, strings as string), sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, object>> All();
}
