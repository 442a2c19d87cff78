// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Physics;

public enum ForceMode
{
    Force,
    Impulse,
    VelocityChange,
    Acceleration,
}
