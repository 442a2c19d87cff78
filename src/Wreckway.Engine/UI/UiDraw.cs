using System.Numerics;
using Raylib_cs;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.UI;

/// <summary>The few raylib 2D primitives the widgets draw with (window pixels, y down).</summary>
internal static class UiDraw
{
    private const int Triangles = 0x0004;
    private const int Quads = 0x0007;

    public static Raylib_cs.Color ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static void Rect(Rect screen, Color color, float radiusPx)
    {
        if (color.A <= 0.001f || screen.Width <= 0 || screen.Height <= 0)
            return;
        var c = ToRl(color);
        float min = MathF.Min(screen.Width, screen.Height);
        if (radiusPx > 0.5f && min > 1f)
        {
            float roundness = MathF.Min(1f, 2f * radiusPx / min);
            Raylib.DrawRectangleRounded(ToRl(screen), roundness, Segments(radiusPx), c);
        }
        else
        {
            Raylib.DrawRectangleRec(ToRl(screen), c);
        }
    }

    public static void RectOutline(Rect screen, Color color, float radiusPx, float thicknessPx)
    {
        if (color.A <= 0.001f || thicknessPx <= 0f || screen.Width <= 0 || screen.Height <= 0)
            return;
        float min = MathF.Min(screen.Width, screen.Height);
        float roundness = radiusPx > 0.5f && min > 1f ? MathF.Min(1f, 2f * radiusPx / min) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(ToRl(screen), roundness, Segments(radiusPx), thicknessPx, ToRl(color));
    }

    /// <summary>A textured rectangle; <paramref name="uv"/> is in texture units with v up, and may leave 0..1 to repeat.</summary>
    public static void TexturedRect(Texture2D texture, Rect screen, Rect uv, Color color)
    {
        if (color.A <= 0.001f || screen.Width <= 0 || screen.Height <= 0)
            return;
        var c = ToRl(color);
        float u0 = uv.X, u1 = uv.XMax;
        float t0 = 1f - uv.YMax, t1 = 1f - uv.Y; // texture rows run top down
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, t0);
        Rlgl.Vertex2f(screen.X, screen.Y);
        Rlgl.TexCoord2f(u0, t1);
        Rlgl.Vertex2f(screen.X, screen.YMax);
        Rlgl.TexCoord2f(u1, t1);
        Rlgl.Vertex2f(screen.XMax, screen.YMax);
        Rlgl.TexCoord2f(u1, t0);
        Rlgl.Vertex2f(screen.XMax, screen.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle fan (first point the hub) with per-point texture coordinates (v up).</summary>
    public static void Fan(ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uvs, Texture2D? texture, Color color)
    {
        if (screen.Length < 3 || color.A <= 0.001f)
            return;
        var c = ToRl(color);
        Rlgl.CheckRenderBatchLimit((screen.Length - 2) * 3);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < screen.Length - 1; i++)
        {
            Vertex(screen[0], uvs[0]);
            Vertex(screen[i], uvs[i]);
            Vertex(screen[i + 1], uvs[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.6f), 4, 24);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
