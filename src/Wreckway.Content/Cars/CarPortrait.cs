using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Cars;

/// <summary>
/// Pictures of the garage cars for the unlock dialogue, the big-reward panel and the garage list,
/// drawn from each car's own model: its body and wheel meshes are rasterised on the CPU into a
/// texture (three-quarter view from the front left, flat shaded, transparent background). Drawing on
/// the CPU keeps the pictures the same with or without a window; each car's is made once.
/// </summary>
public static class CarPortrait
{
    public const int Width = 384;
    public const int Height = 192;

    // Drawn at twice the size and averaged down, so the edges are smooth.
    private const int Supersample = 2;

    private static readonly Texture?[] Cache = new Texture?[CarCatalog.Count];
    private static readonly Lock Gate = new();

    /// <summary>The picture of <paramref name="car"/>, made in <paramref name="host"/> the first time it is asked for.</summary>
    public static Texture For(GameHost host, CarDefinition car)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        lock (Gate)
            return Cache[car.Number] ??= Render(host, car, Width, Height);
    }

    /// <summary>Draws <paramref name="car"/>'s model into a new texture of the given size.</summary>
    public static Texture Render(GameHost host, CarDefinition car, int width, int height)
    {
        // The model is built switched off (nothing registers with the renderer or the physics) and removed again.
        var holder = new SceneObject(host, "PortraitModel");
        holder.SetActive(false);
        CarRigBuilder.BuildModel(host, car, holder.Transform);
        var parts = new List<(Mesh Mesh, Color Color, Matrix4x4 Pose)>();
        foreach (var view in holder.GetComponentsInChildren<MeshView>(includeInactive: true))
        {
            if (view.Mesh != null && view.Material != null)
                parts.Add((view.Mesh, view.Material.Color, view.Transform.LocalToWorld));
        }
        Component.Destroy(holder);
        var pixels = Rasterise(parts, width, height);
        return Texture.FromPixels(width, height, pixels, "portrait-" + car.VehicleName);
    }

    private static Color[] Rasterise(List<(Mesh Mesh, Color Color, Matrix4x4 Pose)> parts, int width, int height)
    {
        int w = width * Supersample, h = height * Supersample;
        // Three-quarter view: the car turned to show its nose and left side, seen a little from above.
        var view = Matrix4x4.CreateRotationY(MathF.PI / 180f * 35f) * Matrix4x4.CreateRotationX(MathF.PI / 180f * 18f);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.45f));

        // Fit the model's projected outline into the picture with a margin.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var (mesh, _, pose) in parts)
        {
            var m = pose * view;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
        }
        float scale = MathF.Min(w * 0.9f / MathF.Max(maxX - minX, 1e-3f), h * 0.88f / MathF.Max(maxY - minY, 1e-3f));
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;

        var colour = new Color[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        foreach (var (mesh, baseColor, pose) in parts)
        {
            var m = pose * view;
            var vertices = mesh.Vertices;
            var screen = new Vector3[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                var p = Vector3.Transform(vertices[i], m);
                // x to the right, y down the picture, depth away from the viewer.
                screen[i] = new Vector3(w * 0.5f + (p.X - cx) * scale, h * 0.5f - (p.Y - cy) * scale, -p.Z);
            }
            var tris = mesh.Triangles;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var wa = Vector3.Transform(vertices[tris[t]], pose);
                var wb = Vector3.Transform(vertices[tris[t + 1]], pose);
                var wc = Vector3.Transform(vertices[tris[t + 2]], pose);
                var normal = Vector3.Cross(wb - wa, wc - wa);
                if (normal.LengthSquared() < 1e-12f)
                    continue;
                normal = Vector3.Normalize(normal);
                float lit = 0.5f + 0.5f * MathF.Abs(Vector3.Dot(normal, light));
                var shade = new Color(baseColor.R * lit, baseColor.G * lit, baseColor.B * lit, MathF.Max(baseColor.A, 0.85f));
                Fill(screen[tris[t]], screen[tris[t + 1]], screen[tris[t + 2]], shade, colour, depth, w, h);
            }
        }

        var pixels = new Color[width * height];
        const float share = 1f / (Supersample * Supersample);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < Supersample; sy++)
                {
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        var c = colour[(y * Supersample + sy) * w + x * Supersample + sx];
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                }
                pixels[y * width + x] = a > 0f ? new Color(r / a, g / a, b / a, a * share) : Color.Clear;
            }
        }
        return pixels;
    }

    // One triangle into the buffers, nearest surface wins.
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color shade, Color[] colour, float[] depth, int w, int h)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f)
            return;
        int x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), 0);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))), w - 1);
        int y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), 0);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), h - 1);
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inv;
                float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inv;
                float wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                    continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int i = y * w + x;
                if (z >= depth[i])
                    continue;
                depth[i] = z;
                colour[i] = shade;
            }
        }
    }
}
