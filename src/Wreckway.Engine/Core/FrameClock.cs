namespace Wreckway.Engine.Core;

/// <summary>
/// The host's time. Components read this, never the wall clock. Inside a physics step
/// <see cref="DeltaTime"/> reads the fixed step length. <see cref="Rate"/> scales how much time a
/// frame moves the clock on (slow motion below 1) and <see cref="Paused"/> holds it still; the physics
/// step keeps its fixed length either way, so fewer steps run rather than shorter ones.
/// </summary>
public sealed class FrameClock : IGameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float rate = 1f;

    /// <summary>Game seconds per real second while not paused; clamped to 0..16, and a value that is not a number counts as 1.</summary>
    public float Rate
    {
        get => rate;
        set => rate = float.IsFinite(value) ? Math.Clamp(value, 0f, 16f) : 1f;
    }

    /// <summary>Held still: frames move the clock on by nothing, and no physics step runs.</summary>
    public bool Paused { get; set; }

    /// <summary>The rate a frame advances at now: 0 while paused.</summary>
    public float EffectiveRate => Paused ? 0f : rate;

    /// <summary>Seconds of game time since the host started (frame start time).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the host started, as a float, for game code.</summary>
    public float TimeF => (float)Time;

    /// <summary>The length of the current frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Time of the physics simulation; advances by the fixed step.</summary>
    public double PhysicsTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Share of a physics step that real time has moved past the last one, for smooth rendering.</summary>
    public float InterpolationAlpha { get; internal set; }
}
