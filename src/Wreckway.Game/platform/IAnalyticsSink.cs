namespace Wreckway.Game.Platform;

/// <summary>Receives analytics events: the service role ("PA", "EA", "MS"), the event name and an optional value.</summary>
public interface IAnalyticsSink
{
    void Send(string service, string eventName, string? value);
}
