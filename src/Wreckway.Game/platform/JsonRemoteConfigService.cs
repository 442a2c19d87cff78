using System.Globalization;
using System.Text.Json;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;

namespace Wreckway.Game.Platform;

/// <summary>
/// Remote settings from a JSON document: an object of names to numbers, strings or true/false, read
/// from an http(s) address or a file path within a timeout. The values read are, in order: those of
/// the last good document (kept in the store, so they outlive an offline launch), else the built-in
/// defaults. A document that cannot be reached or read gives one warning per launch, a failed fetch
/// and the kept values; it never stops the game.
/// </summary>
public sealed class JsonRemoteConfigService : IRemoteConfigService, IDisposable
{
    /// <summary>The store key of the last good document.</summary>
    public const string StoreKey = "RemoteSettingsDocument";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>What the game reads before any document has ever been fetched.</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltInDefaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AdSequence"] = "0",
    };

    private readonly string? source;
    private readonly IPreferences store;
    private readonly Lazy<HttpClient> http;
    private readonly TimeSpan timeout;
    private readonly object gate = new();
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active;
    private Dictionary<string, string>? fetched;
    private string? fetchedText;
    private RemoteFetchInfo info = new(LastFetchStatus.Pending, FetchFailureReason.Error, DateTimeOffset.MinValue, DateTimeOffset.MinValue);
    private bool warned;

    public JsonRemoteConfigService(string? source, IPreferences store, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        this.source = string.IsNullOrWhiteSpace(source) ? null : source.Trim();
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.timeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
        // Made on the first fetch from an address: a file or no source at all needs no HTTP stack.
        http = new Lazy<HttpClient>(() => new HttpClient(handler ?? new HttpClientHandler(), disposeHandler: handler == null) { Timeout = this.timeout });
        active = new Dictionary<string, string>(BuiltInDefaults, StringComparer.Ordinal);
        var kept = store.GetString(StoreKey);
        if (kept.Length > 0)
        {
            if (TryParse(kept, out var values, out _))
                active = Merge(BuiltInDefaults, values);
            else
                Log.Warning("Remote settings: the kept document in the store is not readable; the built-in defaults are used.");
        }
    }

    public RemoteFetchInfo Info
    {
        get
        {
            lock (gate)
                return info;
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
            copy[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        lock (gate)
            this.defaults = copy;
        return Task.CompletedTask;
    }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Always from the source: the store keeps the last good document, not a cache to serve from.
        _ = cacheExpiration;
        lock (gate)
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        if (source == null)
        {
            // Not set up is not a fault: the kept values serve, and nothing is worth a warning.
            lock (gate)
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
            throw new IOException("no remote settings address or file is configured");
        }
        string text;
        try
        {
            text = await ReadSource(source).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException or UriFormatException or ArgumentException or NotSupportedException)
        {
            var why = e is TaskCanceledException ? $"no answer within {timeout.TotalSeconds:0.#} s" : e.Message.Trim();
            Fail(FetchFailureReason.Error, $"'{Shown(source)}' cannot be read ({why})");
            throw new IOException(why, e);
        }
        if (!TryParse(text, out var values, out var problem))
        {
            Fail(FetchFailureReason.Invalid, $"'{Shown(source)}' is not a valid settings document ({problem})");
            throw new InvalidDataException(problem);
        }
        lock (gate)
        {
            fetched = values;
            fetchedText = text;
            info = new RemoteFetchInfo(LastFetchStatus.Success, info.LastFetchFailureReason, info.ThrottledEndTime, DateTimeOffset.UtcNow);
        }
    }

    /// <summary>Makes the fetched values current and keeps the document in the store. Call on the main thread (it writes the store).</summary>
    public Task<bool> ActivateAsync()
    {
        Dictionary<string, string>? values;
        string? text;
        lock (gate)
        {
            values = fetched;
            text = fetchedText;
            fetched = null;
            fetchedText = null;
        }
        if (values == null)
            return Task.FromResult(false);
        var next = Merge(BuiltInDefaults, values);
        bool changed;
        lock (gate)
        {
            changed = !next.OrderBy(k => k.Key, StringComparer.Ordinal).SequenceEqual(active.OrderBy(k => k.Key, StringComparer.Ordinal));
            active = next;
        }
        store.SetString(StoreKey, text!);
        return Task.FromResult(changed);
    }

    public RemoteValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v))
                return new RemoteValue(v);
            return defaults.TryGetValue(key, out var d) ? new RemoteValue(d) : new RemoteValue(null);
        }
    }

    public void Dispose()
    {
        if (http.IsValueCreated)
            http.Value.Dispose();
    }

    private async Task<string> ReadSource(string where)
    {
        if (Uri.TryCreate(where, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            using var response = await http.Value.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {(int)response.StatusCode}");
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        if (uri != null && !uri.IsFile)
            throw new NotSupportedException($"'{uri.Scheme}' addresses are not read; use http, https or a file path");
        var path = uri != null ? uri.LocalPath : Path.GetFullPath(where);
        using var cancel = new CancellationTokenSource(timeout);
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxDocumentBytes)
            throw new IOException($"the file is larger than {MaxDocumentBytes} bytes");
        return await File.ReadAllTextAsync(path, cancel.Token).ConfigureAwait(false);
    }

    /// <summary>A settings document is small; anything bigger is not one.</summary>
    public const int MaxDocumentBytes = 256 * 1024;

    /// <summary>An object of names to numbers, strings or true/false; "AdSequence", when there, a finite number.</summary>
    internal static bool TryParse(string text, out Dictionary<string, string> values, out string problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        if (text.Length > MaxDocumentBytes)
        {
            problem = "too large";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the document is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number:
                        if (!p.Value.TryGetDouble(out var d) || !double.IsFinite(d))
                        {
                            problem = $"\"{p.Name}\" is not a finite number";
                            return false;
                        }
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString() ?? "";
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        values[p.Name] = p.Value.ValueKind == JsonValueKind.True ? "true" : "false";
                        break;
                    default:
                        problem = $"\"{p.Name}\" is {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a number, string or true/false";
                        return false;
                }
            }
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        if (values.TryGetValue("AdSequence", out var ad) && !double.TryParse(ad, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            problem = "\"AdSequence\" is not a number";
            return false;
        }
        return true;
    }

    private void Fail(FetchFailureReason reason, string why)
    {
        bool first;
        lock (gate)
        {
            info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
            first = !warned;
            warned = true;
        }
        if (first)
            Log.Warning($"Remote settings: {why}; the kept values are used.");
    }

    private static Dictionary<string, string> Merge(IReadOnlyDictionary<string, string> under, Dictionary<string, string> over)
    {
        var result = new Dictionary<string, string>(under, StringComparer.Ordinal);
        foreach (var (k, v) in over)
            result[k] = v;
        return result;
    }

    /// <summary>An address as logs show it: without a user name or password.</summary>
    private static string Shown(string where) =>
        Uri.TryCreate(where, UriKind.Absolute, out var uri) && !uri.IsFile && uri.UserInfo.Length > 0
            ? new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString()
            : where;
}
