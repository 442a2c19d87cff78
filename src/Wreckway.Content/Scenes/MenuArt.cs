using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Scenes;

/// <summary>Textures the front-end screens share, drawn once in code.</summary>
public static class MenuArt
{
    public static readonly Color Night = Color.FromHex("#0B1230");
    public static readonly Color Dusk = Color.FromHex("#23307A");
    public static readonly Color Glow = Color.FromHex("#FF7A3D");

    private static Texture? backdrop;

    /// <summary>
    /// A tall evening sky: deep blue at the top, a warm glow low down and the dark road below it,
    /// with the road's centre dashes running towards the horizon.
    /// </summary>
    public static Texture Backdrop => backdrop ??= BuildBackdrop(256, 768);

    public static Texture BuildBackdrop(int width, int height)
    {
        var px = new Color[width * height];
        const float horizon = 0.62f; // from the top
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                Color c;
                if (v < horizon)
                {
                    float k = v / horizon;
                    c = Color.Lerp(Night, Dusk, k * k);
                    c = Color.Lerp(c, Glow, MathF.Pow(k, 6f) * 0.85f);
                }
                else
                {
                    float k = (v - horizon) / (1f - horizon);
                    c = Color.Lerp(Color.FromHex("#161A2E"), Color.FromHex("#06080F"), k);
                    // The road narrows to the horizon; dashes down its middle, growing with distance.
                    float halfRoad = 0.04f + 0.46f * k;
                    float fromMiddle = MathF.Abs(u - 0.5f);
                    // Edges blended over a pixel, so the stretched texture keeps smooth lines.
                    float pixel = 1f / width;
                    float road = Math.Clamp((halfRoad - fromMiddle) / pixel + 0.5f, 0f, 1f);
                    float line = Math.Clamp((halfRoad + 0.012f - fromMiddle) / pixel + 0.5f, 0f, 1f) - road;
                    c = Color.Lerp(c, Color.FromHex("#343A55"), 0.85f * road);
                    c = Color.Lerp(c, Color.FromHex("#C8CCE0"), line);
                    float dashHalf = halfRoad * 0.025f + 0.002f;
                    float dash = Math.Clamp((dashHalf - fromMiddle) / pixel + 0.5f, 0f, 1f);
                    if (MathF.Sin(MathF.Pow(k, 0.5f) * 38f) > 0.2f)
                        c = Color.Lerp(c, Color.FromHex("#F2D27A"), dash);
                }
                px[y * width + x] = c;
            }
        }
        var t = Texture.FromPixels(width, height, px, "menu-backdrop");
        t.Repeat = false;
        return t;
    }
}
