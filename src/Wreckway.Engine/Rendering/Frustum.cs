using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inwards, for culling boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far)
    {
        this.left = Normalize(left);
        this.right = Normalize(right);
        this.bottom = Normalize(bottom);
        this.top = Normalize(top);
        this.near = Normalize(near);
        this.far = Normalize(far);
    }

    /// <summary>From a combined view-projection matrix (world to OpenGL clip space, row vectors).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
    }

    public bool Contains(Vector3 p) =>
        Distance(left, p) >= 0 && Distance(right, p) >= 0 && Distance(bottom, p) >= 0 &&
        Distance(top, p) >= 0 && Distance(near, p) >= 0 && Distance(far, p) >= 0;

    /// <summary>False only when the box lies wholly outside one plane (conservative: may keep a few boxes it could drop).</summary>
    public bool Intersects(Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e) &&
               Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    /// <summary>The axis-aligned box around a box moved by <paramref name="m"/>.</summary>
    public static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
        return Distance(plane, c) >= -r;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 0 ? p / len : p;
    }
}
