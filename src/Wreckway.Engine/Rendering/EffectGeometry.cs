/*
 * Draws particles and trails as textured quads through Rlgl's immediate mode. DrawParticles finds
 * two half-axes for each particle and Quad turns them into corners; DrawTrail joins neighbouring
 * points with pieces whose edges come from Side and whose opacity comes from Fade. Nothing is kept
 * between calls, and neither path sets a texture, blending or matrix, so the caller's current
 * state applies.
 */
using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>Writes particle billboards and trail ribbons into the library's vertex batch (world coordinates, our frame).</summary>
internal static class EffectGeometry
{
    private const int Quads = 7;

    public static void DrawParticles(Particles system, Vector3 right, Vector3 up, Vector3 eye)
    {
        var pool = system.Pool;
        // Reads only the first n pool entries, so live particles must be packed at the front.
        int n = system.AliveCount;
        Rlgl.Begin(Quads);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref pool[i];
            float s = p.Size * 0.5f;
            Vector3 a, b;
            if (system.Streak)
            {
                // Sparks stretch along their motion, facing the eye.
                var vel = p.Velocity;
                float speed = vel.Length();
                var axis = speed > 1e-4f ? vel / speed : up;
                var side = Vector3.Cross(axis, eye - p.Position);
                // The cross product vanishes when the spark flies straight along the line of
                // sight; the camera's right then gives the width.
                side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * s : right * s;
                // Half-length grows with speed but never drops below half the size: with s = 0.1,
                // speed 10 gives 0.3, while speed 2 stays at 0.1.
                a = axis * MathF.Max(s, speed * 0.03f);
                b = side;
            }
            else
            {
                float c = MathF.Cos(p.Rotation), sn = MathF.Sin(p.Rotation);
                a = (right * c + up * sn) * s;
                b = (up * c - right * sn) * s;
            }
            Rlgl.Color4ub(GpuMesh.ToByte(p.Color.R), GpuMesh.ToByte(p.Color.G), GpuMesh.ToByte(p.Color.B), GpuMesh.ToByte(p.Color.A));
            Quad(p.Position, a, b);
        }
        Rlgl.End();
    }

    public static void DrawTrail(Trail trail)
    {
        int n = trail.PointCount;
        if (n < 2)
            return;
        float now = trail.Now;
        float life = MathF.Max(1e-3f, trail.Lifetime);
        float w0 = trail.StartWidth * 0.5f;
        // A negative end width means the ribbon keeps its start width.
        float w1 = (trail.EndWidth < 0f ? trail.StartWidth : trail.EndWidth) * 0.5f;
        var color = trail.Color;
        Rlgl.Begin(Quads);
        for (int i = 1; i < n; i++)
        {
            ref var p1 = ref trail.Point(i);
            // A point that starts a segment is not joined to the one before, which leaves a gap.
            if (p1.StartsSegment)
                continue;
            ref var p0 = ref trail.Point(i - 1);
            var side0 = Side(trail, i - 1);
            var side1 = Side(trail, i);
            float t0 = MathX.Clamp01((now - p0.Time) / life);
            float t1 = MathX.Clamp01((now - p1.Time) / life);
            var c0 = color.WithAlpha(color.A * Fade(t0));
            var c1 = color.WithAlpha(color.A * Fade(t1));
            float wa = MathX.Lerp(w0, w1, t0);
            float wb = MathX.Lerp(w0, w1, t1);
            // Corners go round the piece, not across it. Both pieces meeting at a point use the
            // same side and width there, so they join without a crack.
            Vertex(p0.Position - side0 * wa, c0, 0, 0);
            Vertex(p0.Position + side0 * wa, c0, 1, 0);
            Vertex(p1.Position + side1 * wb, c1, 1, 1);
            Vertex(p1.Position - side1 * wb, c1, 0, 1);
        }
        Rlgl.End();
    }

    /// <summary>Ribbon edge direction at a point: across the travel, level with the ground.</summary>
    private static Vector3 Side(Trail trail, int i)
    {
        int n = trail.PointCount;
        var prev = trail.Point(Math.Max(0, i - 1)).Position;
        var next = trail.Point(Math.Min(n - 1, i + 1)).Position;
        // Neighbours across a break are ignored, so a segment's end takes its direction from its
        // own points only.
        if (trail.Point(i).StartsSegment)
            prev = trail.Point(i).Position;
        if (i + 1 < n && trail.Point(i + 1).StartsSegment)
            next = trail.Point(i).Position;
        var dir = next - prev;
        dir.Y = 0f;
        // Points that coincide or lie straight above each other leave no level direction, and
        // normalizing zero would give NaN.
        if (dir.LengthSquared() < 1e-10f)
            return Vector3.UnitX;
        var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(dir));
        return Vector3.Normalize(side);
    }

    /// <summary>
    /// Slow at first, then faster: 0.75 at half the lifetime, 0 at its end.
    /// </summary>
    private static float Fade(float t) => 1f - t * t;

    /// <summary>
    /// Colour and texture coordinate go first because Vertex3f emits the vertex with the current
    /// ones.
    /// </summary>
    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Quad(Vector3 c, Vector3 a, Vector3 b)
    {
        // Either winding: culling is off for effects.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(c.X - a.X - b.X, c.Y - a.Y - b.Y, c.Z - a.Z - b.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X + a.X - b.X, c.Y + a.Y - b.Y, c.Z + a.Z - b.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X + a.X + b.X, c.Y + a.Y + b.Y, c.Z + a.Z + b.Z);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X - a.X + b.X, c.Y - a.Y + b.Y, c.Z - a.Z + b.Z);
    }
}
