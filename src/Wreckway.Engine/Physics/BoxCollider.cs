using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

// Minimal stand-in; the owning component replaces this file.

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = Size * 0.5f;
            var b = new Bounds(Vector3.Transform(Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}
