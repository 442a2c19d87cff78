using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The settings button's cog, drawn into a small texture once: the UI lays out upright rectangles
/// only, so the teeth cannot be rotated images. White with soft edges; the image colour tints it.
/// </summary>
public static class GearIcon
{
    public const int Teeth = 8;

    // Radii as fractions of the texture's width.
    public const float TipRadius = 0.47f;
    public const float RootRadius = 0.35f;
    public const float HoleRadius = 0.15f;
    private const float ToothHalfWidth = 0.085f;
    private const float ToothCorner = 0.03f;

    private static Texture? shared;

    /// <summary>One texture for every button that shows the cog.</summary>
    public static Texture Shared => shared ??= Build(128);

    public static Texture Build(int size)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sample at the pixel centre, in texture-width units around the middle.
                var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
                float coverage = Math.Clamp(0.5f - Distance(p) * size, 0f, 1f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, coverage);
            }
        }
        return Texture.FromPixels(size, size, pixels, "gear-icon");
    }

    /// <summary>Signed distance to the cog's outline: negative inside the metal.</summary>
    public static float Distance(Vector2 p)
    {
        float r = p.Length();
        float body = r - RootRadius;

        // Fold the point into the frame of the nearest tooth, which points along +x.
        float step = MathF.Tau / Teeth;
        float angle = MathF.Atan2(p.Y, p.X);
        float local = angle - step * MathF.Round(angle / step);
        var q = new Vector2(MathF.Cos(local) * r, MathF.Abs(MathF.Sin(local) * r));

        // The tooth: a box from the centre out to the tip with slightly rounded outer corners.
        var half = new Vector2(TipRadius * 0.5f - ToothCorner, ToothHalfWidth - ToothCorner);
        var d = new Vector2(MathF.Abs(q.X - TipRadius * 0.5f), q.Y) - half;
        float tooth = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - ToothCorner;

        return MathF.Max(MathF.Min(body, tooth), HoleRadius - r);
    }
}
