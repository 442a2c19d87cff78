/*
 * Selects the call Replay makes and the fields it reads.
 */
namespace Wreckway.Engine.UI;

internal enum UiDrawOpKind
{
    Rect,
    Rounded,
    Outline,
    Quad,
    Fan,
    Glyph,
    BeginClip,
    EndClip,
    BeginText,
    EndText,
}
