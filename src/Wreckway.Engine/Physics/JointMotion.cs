// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Physics;

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}
