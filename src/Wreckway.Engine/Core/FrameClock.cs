namespace Wreckway.Engine.Core;

/// <summary>
/// The host's time. Components read this, never the wall clock. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step length.
/// </summary>
public sealed class FrameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since the host started (frame start time).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the host started, as a float, for game code.</summary>
    public float TimeF => (float)Time;

    /// <summary>The length of the current frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }

    /// <summary>
    /// How fast game time runs against real time: 1 as a rule, lower for a slow-motion moment. The
    /// physics step keeps its length, so a lower rate only lets fewer steps fall in each frame.
    /// </summary>
    public float Rate
    {
        get => rate;
        set => rate = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
    }

    /// <summary>The length of the current frame in real time, before <see cref="Rate"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    private float rate = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Time of the physics simulation; advances by the fixed step.</summary>
    public double PhysicsTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Share of a physics step that real time has moved past the last one, for smooth rendering.</summary>
    public float InterpolationAlpha { get; internal set; }
}
