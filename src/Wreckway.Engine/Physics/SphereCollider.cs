// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;

namespace Wreckway.Engine.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 Center { get; set; }
}
