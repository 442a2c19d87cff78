namespace Wreckway.Engine.Physics;

/// <summary>
/// A spring-damper that pulls a joint axis towards its target: force = spring × error − damper × speed,
/// never more than <see cref="MaximumForce"/> (newtons). Solved implicitly, so stiff springs stay stable.
/// </summary>
public struct JointDrive
{
    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    public float PositionSpring { get; set; }

    public float PositionDamper { get; set; }

    public float MaximumForce { get; set; }

    /// <summary>True when the drive pushes at all.</summary>
    public readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}
