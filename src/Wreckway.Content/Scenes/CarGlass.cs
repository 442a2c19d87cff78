using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Race;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The one glass material every car's windows share, so breaking the glass look changes all cars at
/// once. Its texture is white with cracks; at texture scale (0, 0) only the clean corner texel shows.
/// </summary>
public static class CarGlass
{
    public const int CrackTextureSize = 256;

    public static Material Shared()
    {
        var glass = new Material("Shared Glass", GameplayManager.IntactGlassColor, MaterialKind.Transparent)
        {
            MainTexture = CrackTexture(CrackTextureSize, seed: 7),
            TextureScale = GameplayManager.IntactGlassTextureScale,
        };
        glass.SetColor(Material.ColorProperty, GameplayManager.IntactGlassColor);
        glass.SetFloat(Material.GlossinessProperty, 0.9f);
        return glass;
    }

    /// <summary>Puts the shared glass on every piece of the car whose material is called "Glass".</summary>
    public static void Apply(SceneObject car, Material glass)
    {
        foreach (var view in car.GetComponentsInChildren<MeshView>(includeInactive: true))
        {
            if (view.Material != null && view.Material.Name == "Glass")
                view.Material = glass;
        }
    }

    /// <summary>White glass with dark crack lines radiating from two impact points; the corner texel stays clean.</summary>
    public static Texture CrackTexture(int size, int seed)
    {
        var pixels = new Color[size * size];
        Array.Fill(pixels, Color.White);
        var random = new Random(seed);
        var crack = new Color(0.18f, 0.2f, 0.22f, 1f);
        Vector2[] centres = [new(size * 0.38f, size * 0.55f), new(size * 0.7f, size * 0.3f)];
        foreach (var centre in centres)
        {
            int rays = 9 + random.Next(4);
            for (int r = 0; r < rays; r++)
            {
                float angle = (r + (float)random.NextDouble() * 0.6f) / rays * MathF.Tau;
                var p = centre;
                float length = size * (0.25f + (float)random.NextDouble() * 0.3f);
                for (float s = 0; s < length; s += 0.5f)
                {
                    angle += ((float)random.NextDouble() - 0.5f) * 0.08f;
                    p += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.5f;
                    Plot(pixels, size, p, crack);
                }
            }
            // Rings of short chords round each impact.
            for (int ring = 1; ring <= 3; ring++)
            {
                float radius = size * 0.05f * ring;
                for (float a = 0; a < MathF.Tau; a += 0.01f)
                {
                    if (random.NextDouble() < 0.35)
                        continue;
                    Plot(pixels, size, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, crack);
                }
            }
        }
        pixels[0] = Color.White;
        return Texture.FromPixels(size, size, pixels);
    }

    private static void Plot(Color[] pixels, int size, Vector2 p, Color c)
    {
        int x = (int)p.X, y = (int)p.Y;
        if (x < 2 || y < 2 || x >= size - 2 || y >= size - 2)
            return;
        pixels[y * size + x] = c;
    }
}
