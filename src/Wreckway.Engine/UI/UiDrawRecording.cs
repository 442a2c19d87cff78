/*
 * Keeps primitives in draw order so they can be issued again without running the widgets. UiDraw
 * appends to it while its Recording field points here; fan vertices go into the shared Points and
 * Uvs lists, and the op holds only their range. Replay walks Ops and calls raylib, TextShader or
 * UiDraw's non-recording helpers. Ops hold texture ids and font handles, so those must still be
 * loaded at replay.
 */
using System.Numerics;
using Raylib_cs;

namespace Wreckway.Engine.UI;

/// <summary>The primitives of one drawn frame, replayable as the plain raylib calls they came to.</summary>
internal sealed class UiDrawRecording
{
    public readonly List<UiDrawOp> Ops = [];
    public readonly List<Vector2> Points = [];
    public readonly List<Vector2> Uvs = [];

    public void Add(UiDrawOp op) => Ops.Add(op);

    public void AddFan(uint texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uvs, Raylib_cs.Color color)
    {
        // First is read before the points are appended: after one four-point fan, the next gets
        // First = 4. The same range indexes Uvs, so both spans must have equal length or later
        // fans would read shifted uvs.
        Ops.Add(new UiDrawOp { Kind = UiDrawOpKind.Fan, Texture = texture, Color = color, First = Points.Count, Count = screen.Length });
        foreach (var p in screen)
            Points.Add(p);
        foreach (var uv in uvs)
            Uvs.Add(uv);
    }

    public void Replay()
    {
        // These spans view the lists' own storage without copying, so nothing may be added to the
        // lists during the loop.
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Points);
        var uvs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Uvs);
        foreach (ref readonly var op in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Ops))
        {
            switch (op.Kind)
            {
                case UiDrawOpKind.Rect:
                    Raylib.DrawRectangleRec(op.Rect, op.Color);
                    break;
                case UiDrawOpKind.Rounded:
                    Raylib.DrawRectangleRounded(op.Rect, op.A, op.Segments, op.Color);
                    break;
                case UiDrawOpKind.Outline:
                    Raylib.DrawRectangleRoundedLinesEx(op.Rect, op.A, op.Segments, op.B, op.Color);
                    break;
                case UiDrawOpKind.Quad:
                    // Uv already holds flipped texture rows, so it passes straight through.
                    UiDraw.Quad(op.Texture, op.Rect.X, op.Rect.Y, op.Rect.X + op.Rect.Width, op.Rect.Y + op.Rect.Height, op.Uv.X, op.Uv.Y, op.Uv.Z, op.Uv.W, op.Color);
                    break;
                case UiDrawOpKind.Fan:
                    UiDraw.FanRaw(op.Texture, points.Slice(op.First, op.Count), uvs.Slice(op.First, op.Count), op.Color);
                    break;
                case UiDrawOpKind.Glyph:
                    Raylib.DrawTextCodepoint(op.Font, op.Codepoint, op.Position, op.A, op.Color);
                    break;
                case UiDrawOpKind.BeginClip:
                    UiDraw.Clip((int)op.Rect.X, (int)op.Rect.Y, (int)op.Rect.Width, (int)op.Rect.Height);
                    break;
                case UiDrawOpKind.EndClip:
                    Raylib.EndScissorMode();
                    break;
                case UiDrawOpKind.BeginText:
                    TextShader.Begin(op.Uv, op.A);
                    break;
                case UiDrawOpKind.EndText:
                    TextShader.End();
                    break;
            }
        }
    }
}
