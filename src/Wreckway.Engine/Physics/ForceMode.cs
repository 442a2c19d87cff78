namespace Wreckway.Engine.Physics;

/// <summary>How a force or torque value is applied to a body.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (N, N·m), integrated over the next step with the body's mass.</summary>
    Force,

    /// <summary>An instant change of momentum (N·s), applied at once.</summary>
    Impulse,

    /// <summary>An instant change of velocity (m/s, rad/s), mass ignored.</summary>
    VelocityChange,

    /// <summary>A continuous acceleration (m/s², rad/s²), mass ignored, integrated over the next step.</summary>
    Acceleration,
}
