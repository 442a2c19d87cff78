using Wreckway.Engine.Services;

namespace Wreckway.Game.Platform;

/// <summary>
/// The saved store as the game writes it, telling the analytics consent when its key is set: held
/// events go out as the acceptance is written, and nothing polls the store while it is not given.
/// A set inside <see cref="WriteTogether"/> is told once the decision is over, so a decision that
/// fails and leaves nothing is not taken for an acceptance.
/// </summary>
public sealed class ConsentWatch : IPreferences
{
    private readonly IPreferences store;
    private readonly AnalyticsConsent consent;
    private readonly string key;
    private int depth;
    private bool written;

    public ConsentWatch(IPreferences store, AnalyticsConsent consent, string key)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.consent = consent ?? throw new ArgumentNullException(nameof(consent));
        ArgumentException.ThrowIfNullOrEmpty(key);
        this.key = key;
    }

    /// <summary>The store underneath.</summary>
    public IPreferences Store => store;

    public int GetInt(string name) => store.GetInt(name);

    public string GetString(string name) => store.GetString(name);

    public void SetInt(string name, int value)
    {
        store.SetInt(name, value);
        Written(name);
    }

    public void SetString(string name, string value)
    {
        store.SetString(name, value);
        Written(name);
    }

    public void WriteTogether(Action decision)
    {
        depth++;
        try
        {
            store.WriteTogether(decision);
        }
        finally
        {
            depth--;
            if (depth == 0 && written)
            {
                written = false;
                consent.Release();
            }
        }
    }

    public IReadOnlyList<KeyValuePair<string, object>> All() => store.All();

    private void Written(string name)
    {
        if (!string.Equals(name, key, StringComparison.Ordinal))
            return;
        if (depth > 0)
            written = true;
        else
            consent.Release();
    }
}
