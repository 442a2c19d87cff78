/*
 * Draws the settings icons as white textures in which only the alpha carries the shape. Each
 * property goes through Get, which draws an icon on first request and keeps it for later ones.
 * Draw samples a shape function at each pixel centre, and the shape functions are built from the
 * distance helpers at the end: MathF.Min joins two parts, and MathF.Max with a negated distance
 * cuts one out of the other.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The settings rows' icons (a note, a speaker, a buzzing phone, a shield, a tick), drawn into small
/// white textures from distance functions, with soft edges; the image colour tints them.
/// </summary>
public static class SettingsIcons
{
    public const int Size = 128;

    /// <summary>
    /// Keyed by icon name and guarded by locking the dictionary itself.
    /// </summary>
    private static readonly Dictionary<string, Texture> Made = [];

    public static Texture Music => Get("music", MusicShape);

    public static Texture Sound => Get("sound", SoundShape);

    public static Texture Vibration => Get("vibration", VibrationShape);

    public static Texture Privacy => Get("privacy", ShieldShape);

    public static Texture Consent => Get("consent", TickShape);

    /// <summary>Draws a shape given as a signed distance (negative inside) over the square -0.5..0.5, y down.</summary>
    public static Texture Draw(string name, Func<Vector2, float> distance, int size = Size)
    {
        ArgumentNullException.ThrowIfNull(distance);
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half-pixel offset samples pixel centres and keeps the icon symmetric: at
                // size 128, x runs from -0.496 to 0.496.
                var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
                // Multiplying by size turns the distance into pixels, so the edge fades over one
                // pixel: 0.5 on the outline, 1 from half a pixel inside, 0 from half a pixel
                // outside.
                float coverage = Math.Clamp(0.5f - distance(p) * size, 0f, 1f);
                px[y * size + x] = new Color(1f, 1f, 1f, coverage);
            }
        }
        return Texture.FromPixels(size, size, px, "icon-" + name);
    }

    private static Texture Get(string name, Func<Vector2, float> shape)
    {
        // Held while drawing too, so two threads asking for the same icon cannot both draw it. The
        // name alone decides a hit, so each shape needs its own.
        lock (Made)
        {
            if (!Made.TryGetValue(name, out var t))
                Made[name] = t = Draw(name, shape);
            return t;
        }
    }

    private static float MusicShape(Vector2 p)
    {
        float d = Circle(p, new Vector2(-0.17f, 0.24f), 0.11f);
        d = MathF.Min(d, Circle(p, new Vector2(0.2f, 0.16f), 0.11f));
        // Each stem starts 0.1 right of its head's centre, within the 0.11 radius, so the two join
        // without a gap.
        d = MathF.Min(d, Segment(p, new Vector2(-0.07f, 0.24f), new Vector2(-0.07f, -0.3f), 0.03f));
        d = MathF.Min(d, Segment(p, new Vector2(0.3f, 0.16f), new Vector2(0.3f, -0.38f), 0.03f));
        return MathF.Min(d, Segment(p, new Vector2(-0.07f, -0.3f), new Vector2(0.3f, -0.38f), 0.06f));
    }

    private static float SoundShape(Vector2 p)
    {
        float body = Box(p, new Vector2(-0.26f, 0f), new Vector2(0.09f, 0.1f), 0.03f);
        // The cone starts at x = -0.2, inside the body's right edge at -0.17, so the overlap
        // leaves no seam.
        float cone = Polygon(p, [new(-0.2f, -0.1f), new(0.02f, -0.3f), new(0.02f, 0.3f), new(-0.2f, 0.1f)]);
        float d = MathF.Min(body, cone);
        d = MathF.Min(d, Arc(p, new Vector2(0.02f, 0f), 0.17f, 0.035f, 0.85f));
        return MathF.Min(d, Arc(p, new Vector2(0.02f, 0f), 0.3f, 0.035f, 0.85f));
    }

    private static float VibrationShape(Vector2 p)
    {
        float phone = Box(p, Vector2.Zero, new Vector2(0.15f, 0.3f), 0.06f);
        float screen = Box(p, Vector2.Zero, new Vector2(0.09f, 0.22f), 0.02f);
        // Cutting the screen out leaves a frame 0.06 thick at the sides and 0.08 at the top and
        // bottom.
        float d = MathF.Max(phone, -screen);
        foreach (float side in new[] { -1f, 1f })
        {
            // The sign mirrors the zigzag to both sides of the phone; with the stroke it reaches
            // 0.395, short of the texture's edge at 0.5.
            float x0 = side * 0.27f, x1 = side * 0.37f;
            d = MathF.Min(d, Segment(p, new Vector2(x0, -0.2f), new Vector2(x1, -0.1f), 0.025f));
            d = MathF.Min(d, Segment(p, new Vector2(x1, -0.1f), new Vector2(x0, 0f), 0.025f));
            d = MathF.Min(d, Segment(p, new Vector2(x0, 0f), new Vector2(x1, 0.1f), 0.025f));
            d = MathF.Min(d, Segment(p, new Vector2(x1, 0.1f), new Vector2(x0, 0.2f), 0.025f));
        }
        return d;
    }

    private static float ShieldShape(Vector2 p)
    {
        float shield = Polygon(p, [new(0f, -0.4f), new(0.32f, -0.28f), new(0.28f, 0.1f), new(0f, 0.4f), new(-0.28f, 0.1f), new(-0.32f, -0.28f)]);
        float keyhole = MathF.Min(Circle(p, new Vector2(0f, -0.06f), 0.08f), Segment(p, new Vector2(0f, -0.02f), new Vector2(0f, 0.16f), 0.04f));
        return MathF.Max(shield, -keyhole);
    }

    private static float TickShape(Vector2 p)
    {
        // The absolute value turns the disc into a band around radius 0.34, from 0.305 to 0.375.
        float ring = MathF.Abs(Circle(p, Vector2.Zero, 0.36f) + 0.02f) - 0.035f;
        float tick = MathF.Min(Segment(p, new Vector2(-0.17f, 0.01f), new Vector2(-0.05f, 0.14f), 0.045f),
            Segment(p, new Vector2(-0.05f, 0.14f), new Vector2(0.19f, -0.14f), 0.045f));
        return MathF.Min(ring, tick);
    }

    // ---- Distances (negative inside). ----

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Clamping t gives the stroke round ends. The 1e-9 floor avoids 0/0 when a equals b, which
        // then yields a circle around a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float corner)
    {
        // The corner radius is taken off here and again from the result, so half stays the full
        // outer half-size; keep corner no larger than either side of half.
        var q = Vector2.Abs(p - c) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    // A ring of radius r and half-thickness w, opening to the right within +-halfAngle radians.
    private static float Arc(Vector2 p, Vector2 c, float r, float w, float halfAngle)
    {
        var d = p - c;
        float angle = MathF.Atan2(d.Y, d.X);
        if (MathF.Abs(angle) <= halfAngle)
            return MathF.Abs(d.Length() - r) - w;
        // Outside the opening the nearest point is one of the arc's tips, picked by the angle's
        // sign, which gives the ring rounded ends.
        var end = c + r * new Vector2(MathF.Cos(halfAngle), MathF.Sin(halfAngle) * MathF.Sign(angle));
        return Vector2.Distance(p, end) - w;
    }

    // A convex polygon, corners in either order: the largest distance past any edge's line.
    private static float Polygon(Vector2 p, Vector2[] corners)
    {
        float area = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            // Sums to twice the signed area; only its sign is used, to tell which way the corners
            // run.
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0f ? 1f : -1f;
        float d = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            // Neighbouring corners must differ, since a zero-length edge normalizes to NaN and
            // would spoil the whole distance.
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X) * sign;
            // Exact inside, but too small beyond a corner, where the true nearest point is the
            // corner itself; this keeps the corners sharp.
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }
}
