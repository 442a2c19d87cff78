namespace Wreckway.Game.Platform;

/// <summary>Named events with optional parameters (strings, or a double for "value").</summary>
public interface IEventAnalytics
{
    /// <summary>True once the service has finished its set-up.</summary>
    bool IsReady { get; }

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>>? parameters = null);
}
