// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Physics;

public struct JointDrive
{
    public float PositionSpring { get; set; }

    public float PositionDamper { get; set; }

    public float MaximumForce { get; set; }
}
