/*
 * Paints the badge by asking, for many points on a unit square with y pointing down, which colour
 * lies there. Render walks the pixels, averages the answers of Sample and hands the finished array
 * to Texture.FromPixels. Sample works as a painter's stack: the outer rings return at once, and
 * inside them each later shape overwrites the colour of the earlier ones, so the order of its
 * tests is the drawing order. The polygon and segment helpers answer its inside and near-a-line
 * questions from the static shape tables, which nothing here writes to after they are set up.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Branding;

/// <summary>
/// The game's icon, drawn by our own code at any size: a round gold-rimmed badge with a red car whose
/// nose is crushed into a burst of sparks. Shapes are defined on a unit square and sampled 4 x 4 per
/// pixel, so the small sizes stay clean instead of being shrunk from the big one.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks for (freedesktop hicolor sizes), smallest first.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Color Rim = Color.FromHex("#FFC83D");
    private static readonly Color RimShade = Color.FromHex("#C98A12");
    private static readonly Color Outline = Color.FromHex("#101830");
    private static readonly Color SkyTop = Color.FromHex("#5CC2FF");
    private static readonly Color SkyBottom = Color.FromHex("#2A6FD6");
    private static readonly Color Road = Color.FromHex("#2B2F3A");
    private static readonly Color Body = Color.FromHex("#FF4B2B");
    private static readonly Color BodyShade = Color.FromHex("#B8261A");
    private static readonly Color Glass = Color.FromHex("#D8F3FF");
    private static readonly Color Tyre = Color.FromHex("#15161C");
    private static readonly Color Hub = Color.FromHex("#B9C2CF");
    private static readonly Color Spark = Color.FromHex("#FFE26B");

    // The car faces right; its front is folded in, the roof dented.
    private static readonly Vector2[] CarBody =
    [
        new(0.15f, 0.70f), new(0.14f, 0.55f), new(0.22f, 0.52f), new(0.33f, 0.51f), new(0.39f, 0.37f),
        new(0.49f, 0.40f), new(0.58f, 0.36f), new(0.64f, 0.50f), new(0.72f, 0.52f), new(0.76f, 0.49f),
        new(0.78f, 0.56f), new(0.82f, 0.53f), new(0.81f, 0.61f), new(0.84f, 0.66f), new(0.79f, 0.71f),
    ];

    private static readonly Vector2[] Window =
    [
        new(0.37f, 0.50f), new(0.41f, 0.41f), new(0.49f, 0.435f), new(0.565f, 0.40f), new(0.61f, 0.50f),
    ];

    /// <summary>
    /// The longer points reach past the inner disc (0.86 + 0.11 = 0.97), but the ring tests in
    /// Sample return first, so the burst is cut off at radius 0.40.
    /// </summary>
    private static readonly Vector2[] Burst = Star(new Vector2(0.86f, 0.47f), 0.11f, 0.045f, 7, 0.3f);

    private static readonly (Vector2 A, Vector2 B)[] Cracks =
    [
        (new(0.52f, 0.42f), new(0.47f, 0.47f)),
        (new(0.52f, 0.42f), new(0.57f, 0.47f)),
        (new(0.52f, 0.42f), new(0.53f, 0.49f)),
    ];

    /// <summary>
    /// The last crease runs along y = 0.60, the height where the body paint changes to its darker
    /// shade, so it covers part of that seam.
    /// </summary>
    private static readonly (Vector2 A, Vector2 B)[] Creases =
    [
        (new(0.66f, 0.56f), new(0.74f, 0.60f)),
        (new(0.70f, 0.64f), new(0.79f, 0.62f)),
        (new(0.20f, 0.60f), new(0.62f, 0.60f)),
    ];

    public static Texture Render(int size)
    {
        if (size < 8 || size > 4096)
            throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 8 to 4096 pixels square.");
        const int grid = 4;
        var pixels = new Color[size * size];
        // Lines stay about a pixel wide at the small sizes, where the creases and cracks would only
        // smear the car into the outline, so those are left out there.
        float line = MathF.Max(0.012f, 0.7f / size);
        bool details = size >= 32;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < grid; sy++)
                {
                    for (int sx = 0; sx < grid; sx++)
                    {
                        // Samples sit at the centres of the sub-cells, so none falls on a pixel's
                        // border: for x = 0 at size 16 they lie 0.125, 0.375, 0.625 and 0.875 of a
                        // pixel in, the first at p.X = 0.0078.
                        var p = new Vector2((x + (sx + 0.5f) / grid) / size, (y + (sy + 0.5f) / grid) / size);
                        var c = Sample(p, line, details);
                        // Premultiplied, so edges against the transparent outside blend right.
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                }
                sum /= grid * grid;
                // Dividing by the summed alpha undoes the premultiplying. With 4 of 16 samples
                // opaque and the rest clear, alpha is 0.25 and the colour stays that of the opaque
                // four, not a quarter as bright. A pixel with no coverage must skip the division
                // by zero.
                pixels[y * size + x] = sum.W <= 0f ? Color.Clear : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W);
            }
        }
        return Texture.FromPixels(size, size, pixels, $"icon-{size}");
    }

    private static Color Sample(Vector2 p, float line, bool details)
    {
        var centre = new Vector2(0.5f, 0.5f);
        float r = Vector2.Distance(p, centre);
        // The rings are tested from the outside in, so each test needs only its inner radius;
        // beyond 0.49 a thin margin stays transparent.
        if (r > 0.49f)
            return Color.Clear;
        if (r > 0.475f)
            return Outline;
        if (r > 0.415f)
            return Color.Lerp(Rim, RimShade, (p.Y - 0.05f) / 0.9f);
        if (r > 0.40f)
            return Outline;

        var c = p.Y > 0.705f ? Road : Color.Lerp(SkyTop, SkyBottom, (p.Y - 0.1f) / 0.6f);
        // This strip straddles the switch from sky to road at 0.705 and hides the hard seam.
        if (p.Y > 0.70f && p.Y < 0.715f)
            c = Outline;
        if (Inside(Burst, p))
            c = Spark;

        bool body = Inside(CarBody, p);
        // NearOutline also holds just outside the polygon, so the stroke is centred on the edge
        // and is twice the line value wide. Only points inside and clear of the edge get paint.
        if (body || NearOutline(CarBody, p, line))
            c = body && !NearOutline(CarBody, p, line) ? (p.Y > 0.60f ? BodyShade : Body) : Outline;
        if (Inside(Window, p))
            c = Glass;
        if (details && body && NearAny(Creases, p, line * 0.8f))
            c = Outline;
        if (details && Inside(Window, p) && NearAny(Cracks, p, line * 0.6f))
            c = Outline;

        // Wheels come last to cover the body's lower edge. Their outline grows inwards from 0.085,
        // and the hub is tested first so that a thick line cannot swallow it: at size 8 the line
        // is 0.0875, which leaves no tyre at all, but the hub remains.
        foreach (var wheel in (ReadOnlySpan<Vector2>)[new(0.29f, 0.70f), new(0.69f, 0.71f)])
        {
            float d = Vector2.Distance(p, wheel);
            if (d < 0.085f)
                c = d < 0.035f ? Hub : d > 0.085f - line ? Outline : Tyre;
        }
        return c;
    }

    private static bool NearAny((Vector2 A, Vector2 B)[] segments, Vector2 p, float width)
    {
        foreach (var (a, b) in segments)
        {
            if (SegmentDistance(p, a, b) < width)
                return true;
        }
        return false;
    }

    private static bool NearOutline(Vector2[] polygon, Vector2 p, float width)
    {
        // Starting j at the last vertex makes the first edge the closing one, so the tables need
        // not repeat their first point.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if (SegmentDistance(p, polygon[j], polygon[i]) < width)
                return true;
        }
        return false;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point on the segment, not on its endless line: for a =
        // (0.20, 0.60), b = (0.62, 0.60) and p = (0.70, 0.60), t is 1.19, becomes 1, and the
        // distance is 0.08. The two ends must differ, or this divides zero by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // Even-odd rule, so the star's points and the folded nose fill as drawn.
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Counts the edges crossed by a ray running right from p. Using > for both ends counts
            // a shared vertex consistently, and a level edge, such as the window's bottom, fails
            // the first test, so the division by b.Y - a.Y never meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    private static Vector2[] Star(Vector2 centre, float outer, float inner, int points, float turn)
    {
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
        {
            // Vertices are half a point apart, alternating outer and inner radius: 7 points give
            // 14 vertices, about 25.7 degrees apart. The turn is in radians.
            float angle = turn + MathF.PI * i / points;
            float radius = i % 2 == 0 ? outer : inner;
            result[i] = centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return result;
    }
}
