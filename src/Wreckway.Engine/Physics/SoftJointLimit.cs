namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

public struct SoftJointLimit
{
    public float Limit { get; set; }

    public float Bounciness { get; set; }

    public float ContactDistance { get; set; }
}
