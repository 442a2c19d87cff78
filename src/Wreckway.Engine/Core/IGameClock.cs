namespace Wreckway.Engine.Core;

/// <summary>
/// The time a scheduler, a tween set or a lifecycle runs on. The host's race clock, its unscaled UI
/// clock and a test's <see cref="ManualClock"/> all read the same way.
/// </summary>
public interface IGameClock
{
    /// <summary>Seconds on this clock now.</summary>
    double Time { get; }

    /// <summary>Seconds the current frame moved this clock on.</summary>
    float FrameDeltaTime { get; }

    /// <summary>Frames begun on this clock so far.</summary>
    long FrameCount { get; }
}
