/*
 * Turns widget geometry in window pixels into raylib and rlgl calls, dropping shapes that are
 * empty or almost transparent. The drawing methods convert their arguments to raylib's types,
 * append an op to Recording when one is set, then issue the call with the same values. Quad,
 * FanRaw and Clip issue calls without recording, which lets a replay use them and add nothing.
 * BeginText with EndText, and BeginClip with EndClip, bracket the primitives they affect, so each
 * begin needs its end.
 */
using System.Numerics;
using Raylib_cs;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.UI;

/// <summary>The few raylib 2D primitives the widgets draw with (window pixels, y down).</summary>
internal static class UiDraw
{
    private const int Triangles = 0x0004;
    private const int Quads = 0x0007;

    /// <summary>When set, every primitive drawn is also recorded (the overhead benchmark replays them).</summary>
    internal static UiDrawRecording? Recording;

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
            // raylib takes roundness as a share of half the shorter side, not as pixels. A 100 by
            // 40 rectangle with radius 10 gives 2 * 10 / 40 = 0.5; radius 30 would give 1.5 and is
            // capped at 1, a full pill end.
            float roundness = MathF.Min(1f, 2f * radiusPx / min);
            Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.Rounded, Rect = ToRl(screen), A = roundness, Segments = Segments(radiusPx), Color = c });
            Raylib.DrawRectangleRounded(ToRl(screen), roundness, Segments(radiusPx), c);
        }
        else
        {
            Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.Rect, Rect = ToRl(screen), Color = c });
            Raylib.DrawRectangleRec(ToRl(screen), c);
        }
    }

    public static void RectOutline(Rect screen, Color color, float radiusPx, float thicknessPx)
    {
        if (color.A <= 0.001f || thicknessPx <= 0f || screen.Width <= 0 || screen.Height <= 0)
            return;
        float min = MathF.Min(screen.Width, screen.Height);
        // Same conversion as in Rect, but a tiny radius gives roundness 0 rather than another op
        // kind, so one raylib call covers square and rounded outlines.
        float roundness = radiusPx > 0.5f && min > 1f ? MathF.Min(1f, 2f * radiusPx / min) : 0f;
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.Outline, Rect = ToRl(screen), A = roundness, B = thicknessPx, Segments = Segments(radiusPx), Color = ToRl(color) });
        Raylib.DrawRectangleRoundedLinesEx(ToRl(screen), roundness, Segments(radiusPx), thicknessPx, ToRl(color));
    }

    /// <summary>A textured rectangle; <paramref name="uv"/> is in texture units with v up, and may leave 0..1 to repeat.</summary>
    public static void TexturedRect(Texture2D texture, Rect screen, Rect uv, Color color)
    {
        if (color.A <= 0.001f || screen.Width <= 0 || screen.Height <= 0)
            return;
        var c = ToRl(color);
        float u0 = uv.X, u1 = uv.XMax;
        // Flipping v also swaps the ends: the upper half of an image, v 0.5 to 1, becomes t0 = 0
        // at the top edge and t1 = 0.5 at the bottom.
        float t0 = 1f - uv.YMax, t1 = 1f - uv.Y; // texture rows run top down
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.Quad, Rect = ToRl(screen), Texture = texture.Id, Uv = new Vector4(u0, t0, u1, t1), Color = c });
        Quad(texture.Id, screen.X, screen.Y, screen.XMax, screen.YMax, u0, t0, u1, t1, c);
    }

    /// <summary>The plain rlgl quad (also what a recording replays).</summary>
    public static void Quad(uint texture, float x0, float y0, float x1, float y1, float u0, float t0, float u1, float t1, Raylib_cs.Color c)
    {
        // Flushes the batch if four more vertices would not fit. It has to come before Begin, so
        // that the quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners run top left, bottom left, bottom right, top right. That is counter-clockwise on
        // screen, and rlgl culls back faces by default, so reversing the order can make the quad
        // vanish.
        Rlgl.TexCoord2f(u0, t0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, t1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, t1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, t0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle fan (first point the hub) with per-point texture coordinates (v up).</summary>
    public static void Fan(ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uvs, Texture2D? texture, Color color)
    {
        if (screen.Length < 3 || color.A <= 0.001f)
            return;
        var c = ToRl(color);
        // The default texture is a white pixel, so an untextured fan shows its plain colour; uvs
        // is still read and needs an entry for each point.
        uint id = texture?.Id ?? Rlgl.GetTextureIdDefault();
        Recording?.AddFan(id, screen, uvs, c);
        FanRaw(id, screen, uvs, c);
    }

    public static void FanRaw(uint texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uvs, Raylib_cs.Color c)
    {
        // A fan of n points makes n - 2 triangles that share point 0: five points give three
        // triangles, or nine vertices. Callers must pass at least three points, as Fan checks.
        Rlgl.CheckRenderBatchLimit((screen.Length - 2) * 3);
        Rlgl.SetTexture(texture);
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

    public static void Glyph(Font font, int codepoint, Vector2 position, float size, Raylib_cs.Color color)
    {
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.Glyph, Font = font, Codepoint = codepoint, Position = position, A = size, Color = color });
        Raylib.DrawTextCodepoint(font, codepoint, position, size, color);
    }

    /// <summary>Starts a run of distance-field glyphs with an outline (<paramref name="outline"/> straight RGBA 0..1) ending at field value <paramref name="edge"/>.</summary>
    public static void BeginText(Vector4 outline, float edge)
    {
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.BeginText, Uv = outline, A = edge });
        // Begin flushes what is already batched before it changes the uniforms, so earlier shapes
        // keep their own shader state.
        TextShader.Begin(outline, edge);
    }

    public static void EndText()
    {
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.EndText });
        TextShader.End();
    }

    public static void BeginClip(int x, int y, int w, int h)
    {
        // The op keeps the pixel rectangle, not the window one, because Replay goes through Clip
        // and converts it there.
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.BeginClip, Rect = new Rectangle(x, y, w, h) });
        Clip(x, y, w, h);
    }

    /// <summary>Clips to a pixel rectangle; the platform's clip call counts in window units.</summary>
    internal static void Clip(int x, int y, int w, int h)
    {
        var (wx, wy, ww, wh) = Screen.PixelsToWindow(x, y, w, h);
        Raylib.BeginScissorMode(wx, wy, ww, wh);
    }

    public static void EndClip()
    {
        Recording?.Add(new UiDrawOp { Kind = UiDrawOpKind.EndClip });
        Raylib.EndScissorMode();
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // Flips v for fan points here, at the last step, so recorded uvs stay v up.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Corner smoothness grows with the radius within limits: 5 px gives 3, raised to 4; 20 px
    /// gives 12; 48 px gives 28, cut to 24.
    /// </summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.6f), 4, 24);

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128, and values outside 0..1 saturate instead of
    /// wrapping in the byte cast.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
