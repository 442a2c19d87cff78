// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;

namespace Wreckway.Engine.Physics;

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }
}
