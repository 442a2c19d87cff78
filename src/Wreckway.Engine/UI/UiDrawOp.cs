/*
 * Kinds share fields: A is a roundness, glyph size or outline edge; Uv is a quad's texture corners
 * or a text outline colour.
 */
using System.Numerics;
using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>One recorded raylib primitive with its final arguments.</summary>
internal struct UiDrawOp
{
    public UiDrawOpKind Kind;
    public Rectangle Rect;
    public float A;
    public float B;
    public int Segments;
    public Raylib_cs.Color Color;
    public uint Texture;
    public Vector4 Uv;
    public Font Font;
    public int Codepoint;
    public Vector2 Position;
    public int First;
    public int Count;
}
