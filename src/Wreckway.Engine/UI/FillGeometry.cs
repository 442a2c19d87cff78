using System.Numerics;

namespace Wreckway.Engine.UI;

/// <summary>The visible part of a partly filled image, with texture coordinates (0..1, v up).</summary>
internal static class FillGeometry
{
    /// <summary>Most points a radial fill needs: centre, start, four corners, end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The visible rectangle of a horizontal or vertical fill, and its UV rectangle.</summary>
    public static Rect Linear(Rect r, FillMethod method, FillOrigin origin, float amount, out Rect uv)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Vertical)
        {
            bool fromTop = origin == FillOrigin.Top;
            float h = r.Height * amount;
            uv = new Rect(0, fromTop ? 1f - amount : 0f, 1f, amount);
            return new Rect(r.X, fromTop ? r.YMax - h : r.Y, r.Width, h);
        }
        bool fromRight = origin == FillOrigin.Right;
        float w = r.Width * amount;
        uv = new Rect(fromRight ? 1f - amount : 0f, 0, amount, 1f);
        return new Rect(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// A radial fill as a triangle fan: the centre, then the border points from the start direction
    /// round by amount x 360 degrees. Returns the number of points written (0 when nothing shows).
    /// </summary>
    public static int Radial(Rect r, float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0)
            return 0;
        float start = StartAngle(origin);
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;

        int n = 0;
        points[n++] = c;
        points[n++] = Border(c, hw, hh, start);

        // Corners passed on the way, in sweep order.
        Span<float> passed = stackalloc float[4];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            float sx = i is 0 or 3 ? 1f : -1f;
            float sy = i < 2 ? 1f : -1f;
            float angle = MathF.Atan2(sy * hh, sx * hw) * (180f / MathF.PI);
            float d = Wrap360((angle - start) * dir);
            if (d > 1e-4f && d < sweep - 1e-4f)
            {
                int j = count++;
                while (j > 0 && passed[j - 1] > d)
                {
                    passed[j] = passed[j - 1];
                    j--;
                }
                passed[j] = d;
            }
        }
        for (int i = 0; i < count; i++)
            points[n++] = Border(c, hw, hh, start + dir * passed[i]);
        points[n++] = Border(c, hw, hh, start + dir * sweep);
        return n;
    }

    /// <summary>Most points a rounded radial fill needs: centre, one every <see cref="RoundedStepDegrees"/>, the end.</summary>
    public const int MaxRoundedRadialPoints = 360 / RoundedStepDegrees + 3;

    private const int RoundedStepDegrees = 5;

    /// <summary>
    /// A radial fill of a rounded rectangle (corner radius <paramref name="cornerRadius"/>): a fan whose
    /// rim follows the rounded outline, so a round image empties as a round pie.
    /// </summary>
    public static int RadialRounded(Rect r, float cornerRadius, float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || r.Width <= 0 || r.Height <= 0)
            return 0;
        float start = StartAngle(origin);
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float radius = Math.Clamp(cornerRadius, 0f, MathF.Min(hw, hh));

        int n = 0;
        points[n++] = c;
        for (float a = 0f; a < sweep; a += RoundedStepDegrees)
            points[n++] = RoundedBorder(c, hw, hh, radius, start + dir * a);
        points[n++] = RoundedBorder(c, hw, hh, radius, start + dir * sweep);
        return n;
    }

    public static Vector2 UvOf(Rect r, Vector2 p) => new((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);

    private static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Bottom => 270f,
        FillOrigin.Left => 180f,
        _ => 90f,
    };

    /// <summary>Where a ray from the centre leaves a rounded rectangle.</summary>
    private static Vector2 RoundedBorder(Vector2 c, float hw, float hh, float radius, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float dx = MathF.Abs(cos), dy = MathF.Abs(sin);
        float tx = dx > 1e-6f ? hw / dx : float.MaxValue;
        float ty = dy > 1e-6f ? hh / dy : float.MaxValue;
        float t = MathF.Min(tx, ty);
        // Inside the straight part of an edge the plain rectangle answers; in a corner, its circle does.
        float kx = hw - radius, ky = hh - radius;
        if (radius > 0f && t * dx > kx && t * dy > ky)
        {
            float along = dx * kx + dy * ky;
            float disc = along * along - (kx * kx + ky * ky - radius * radius);
            t = along + MathF.Sqrt(MathF.Max(0f, disc));
        }
        return new Vector2(c.X + cos * t, c.Y + sin * t);
    }

    private static Vector2 Border(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float tx = MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue;
        float ty = MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + cos * t, c.Y + sin * t);
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0 ? d + 360f : d;
    }
}
