namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}
