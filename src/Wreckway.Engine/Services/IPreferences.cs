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

    /// <summary>
    /// Runs <paramref name="decision"/> so that every set inside it is committed together or not at
    /// all: a kill, a failure or an exception part-way leaves none of them. Reads inside see the sets
    /// made so far; a call inside another joins the outer one.
    /// </summary>
    void WriteTogether(Action decision);

    /// <summary>Every stored entry (integers as int, strings as string), sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, object>> All();
}
