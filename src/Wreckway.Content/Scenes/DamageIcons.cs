using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The HUD's damage icons, drawn into small textures once: a car seen from the side, then the same car
/// with a cracked windscreen, one grey smoke puff, a tall column of black smoke, and flames. Each stage
/// differs in shape as well as colour, so it reads without colour too.
/// </summary>
public static class DamageIcons
{
    public const int Size = 96;

    private static Texture[]? shared;

    private static readonly Color Body = new(0.95f, 0.96f, 1f);
    private static readonly Color Glass = new(0.45f, 0.7f, 0.95f);
    private static readonly Color Crack = new(0.05f, 0.05f, 0.08f);
    private static readonly Color Grey = new(0.72f, 0.72f, 0.75f);
    private static readonly Color Black = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Flame = new(1f, 0.55f, 0.1f);
    private static readonly Color FlameCore = new(1f, 0.9f, 0.3f);

    /// <summary>The icon of each stage, in <see cref="DamageStage"/> order.</summary>
    public static Texture For(DamageStage stage) => (shared ??= [.. Enum.GetValues<DamageStage>().Select(Build)])[(int)stage];

    public static Texture Build(DamageStage stage)
    {
        var pixels = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Unit square, y up, sampled at the pixel centre.
                var p = new Vector2((x + 0.5f) / Size, 1f - (y + 0.5f) / Size);
                pixels[y * Size + x] = Shade(stage, p);
            }
        }
        return Texture.FromPixels(Size, Size, pixels, "damage-" + stage.ToString().ToLowerInvariant());
    }

    private static Color Shade(DamageStage stage, Vector2 p)
    {
        var c = new Color(0f, 0f, 0f, 0f);
        // The car: a low body, a cabin on top with a window, two wheels; it sits in the lower half.
        c = Over(c, Body, Coverage(Box(p, new Vector2(0.5f, 0.25f), new Vector2(0.42f, 0.09f), 0.04f)));
        c = Over(c, Body, Coverage(Box(p, new Vector2(0.47f, 0.38f), new Vector2(0.22f, 0.08f), 0.05f)));
        float window = Box(p, new Vector2(0.47f, 0.38f), new Vector2(0.17f, 0.05f), 0.02f);
        c = Over(c, Glass, Coverage(window));
        foreach (float wx in (float[])[0.25f, 0.75f])
        {
            c = Over(c, Crack, Coverage(Circle(p, new Vector2(wx, 0.15f), 0.085f)));
            c = Over(c, Body, Coverage(Circle(p, new Vector2(wx, 0.15f), 0.035f)));
        }
        switch (stage)
        {
            case DamageStage.CrackedGlass:
                // A star of cracks across the window.
                var hit = new Vector2(0.52f, 0.39f);
                foreach (var end in (Vector2[])[new(0.32f, 0.43f), new(0.62f, 0.44f), new(0.4f, 0.33f), new(0.6f, 0.33f), new(0.52f, 0.44f)])
                    c = Over(c, Crack, Coverage(Segment(p, hit, end) - 0.008f) * (window < 0.004f ? 1f : 0f));
                break;
            case DamageStage.GreySmoke:
                c = Over(c, Grey, Coverage(Circle(p, new Vector2(0.78f, 0.5f), 0.09f)));
                c = Over(c, Grey, Coverage(Circle(p, new Vector2(0.86f, 0.64f), 0.07f)));
                break;
            case DamageStage.BlackSmoke:
                foreach (var (at, r) in new (Vector2, float)[] { (new(0.76f, 0.5f), 0.1f), (new(0.84f, 0.66f), 0.11f), (new(0.72f, 0.8f), 0.12f), (new(0.86f, 0.88f), 0.1f) })
                {
                    c = Over(c, Body, Coverage(Circle(p, at, r + 0.02f)));
                    c = Over(c, Black, Coverage(Circle(p, at, r)));
                }
                break;
            case DamageStage.Burning:
                foreach (var (x, h) in new (float, float)[] { (0.3f, 0.3f), (0.5f, 0.42f), (0.7f, 0.32f) })
                {
                    c = Over(c, Flame, Coverage(Tongue(p, new Vector2(x, 0.42f), 0.1f, h)));
                    c = Over(c, FlameCore, Coverage(Tongue(p, new Vector2(x, 0.42f), 0.05f, h * 0.55f)));
                }
                break;
        }
        return c;
    }

    // A flame tongue: a circle at its foot drawn up into a point.
    private static float Tongue(Vector2 p, Vector2 foot, float radius, float height)
    {
        float t = Math.Clamp((p.Y - foot.Y) / height, 0f, 1f);
        float r = radius * (1f - t * t);
        return Vector2.Distance(p, new Vector2(foot.X, MathF.Max(foot.Y, MathF.Min(p.Y, foot.Y + height)))) - r;
    }

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float corner)
    {
        var d = Vector2.Abs(p - centre) - half + new Vector2(corner);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - corner;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // Soft edge a pixel wide.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance * Size, 0f, 1f);

    private static Color Over(Color under, Color colour, float alpha)
    {
        if (alpha <= 0f)
            return under;
        float a = alpha + under.A * (1f - alpha);
        if (a <= 0f)
            return under;
        return new Color(
            (colour.R * alpha + under.R * under.A * (1f - alpha)) / a,
            (colour.G * alpha + under.G * under.A * (1f - alpha)) / a,
            (colour.B * alpha + under.B * under.A * (1f - alpha)) / a,
            a);
    }
}
