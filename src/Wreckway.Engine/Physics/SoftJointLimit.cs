// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Physics;

public struct SoftJointLimit
{
    public float Limit { get; set; }

    public float Bounciness { get; set; }

    public float ContactDistance { get; set; }
}
