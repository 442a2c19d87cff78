namespace Wreckway.Content.Cars;

/// <summary>
/// The driving numbers of the shared rig. The body is light: every force, spring and brake scales with
/// <see cref="BodyMass"/>, so the handling stays the same, and with wheels and panels the whole car is
/// about 16 kg, so a head-on reaches the damage model's cap of 100 N·s from about 12 m/s and the
/// damage tuning (<see cref="CarDamageSetup.Tuning"/>) is laid out for that. Lighter cars than this no
/// longer hold the road.
/// </summary>
public sealed record CarTuning
{
    /// <summary>Body mass, kg.</summary>
    public float BodyMass { get; init; } = 12f;

    /// <summary>Mass of each wheel, kg.</summary>
    public float WheelMass { get; init; } = 0.5f;

    /// <summary>Vertical pull on the body, m/s² (stronger than the world's: keeps a light car planted).</summary>
    public float Gravity { get; init; } = -20f;

    /// <summary>Drive strength per kg of body (the controller multiplies by Δt × 1000).</summary>
    public float AccelerationPerKg { get; init; } = 0.75f;

    /// <summary>Forward speed (m/s) at which the drive curve reaches zero: the car's top speed on the flat.</summary>
    public float TopSpeed { get; init; } = 42f;

    public float TurnTorquePerKg { get; init; } = 1.2f;

    public float BrakePerKg { get; init; } = 0.9f;

    public float FrictionPerKg { get; init; } = 0.45f;

    public float DragAmount { get; init; } = 6f;

    /// <summary>Suspension spring per kg of body, N/m.</summary>
    public float SpringPerKg { get; init; } = 110f;

    /// <summary>Suspension damper per kg of body, N·s/m.</summary>
    public float DamperPerKg { get; init; } = 6f;

    public float TurnAngle { get; init; } = 35f;

    public float BrakeAngle { get; init; } = 28f;

    public float SensorLength { get; init; } = 16f;

    public float MinVelocityToReverse { get; init; } = 1.2f;

    public float ReverseTime { get; init; } = 1.6f;

    public float ReverseStartTime { get; init; } = 3f;

    /// <summary>Yaw of the reverse push's axis, degrees: the nose swings this way while backing out.</summary>
    public float ReverseSwing { get; init; } = 25f;

    public static CarTuning Default { get; } = new();
}
