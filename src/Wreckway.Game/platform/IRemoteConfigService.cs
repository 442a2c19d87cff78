namespace Wreckway.Game.Platform;

/// <summary>
/// Remote settings: defaults, fetch, activate, fetch information and typed values. The tasks
/// complete on any thread; callers continue on the main thread themselves.
/// </summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches the document; with a zero <paramref name="cacheExpiration"/> always from the source.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones read; true when they changed.</summary>
    Task<bool> ActivateAsync();

    RemoteFetchInfo Info { get; }

    RemoteValue GetValue(string key);
}

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>The outcome of the last fetch.</summary>
public sealed record RemoteFetchInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTimeOffset ThrottledEndTime, DateTimeOffset FetchTime);

/// <summary>One remote value, read as the type the caller needs; text that does not parse reads 0 or false.</summary>
public readonly record struct RemoteValue(string? StringValue)
{
    public double DoubleValue => double.TryParse(StringValue, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0d;

    public long LongValue => long.TryParse(StringValue, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : (long)Math.Clamp(Math.Truncate(DoubleValue), long.MinValue, long.MaxValue);

    public bool BooleanValue => StringValue is "true" or "1" || (StringValue != null && StringValue.Equals("true", StringComparison.OrdinalIgnoreCase));
}

/// <summary>The remote configuration service's default instance; null when the platform has none.</summary>
public static class RemoteConfig
{
    public static IRemoteConfigService? DefaultInstance { get; set; }
}
