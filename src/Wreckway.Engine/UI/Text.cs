using System.Numerics;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.UI;

/// <summary>A label: text in the UI font, aligned in its rectangle, wrapped at spaces, with an optional outline.</summary>
public sealed class Text : Graphic
{
    // Room for four lines from the start: a label first drawn mid-race (a result panel, an ad card)
    // would otherwise grow its list then.
    private readonly List<TextLine> lines = new(4);
    private LayoutKey laidOut;
    private float laidOutPx;
    private FontAtlas? laidOutAtlas;

    /// <summary>The thickest outline keeps inside the glyph's distance field.</summary>
    private const float MinOutlineEdge = 0.1f;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get;
        set => field = value ?? "";
    } = "";

    /// <summary>Height of a line of capitals and descenders, in canvas units.</summary>
    public float FontSize
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    } = 48f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public bool Outline { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 4f;

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrink the text (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool AutoShrink { get; set; }

    public float MinFontSize { get; set; } = 16f;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.12f;

    internal override void Draw(in UiDrawContext context)
    {
        if (Value.Length == 0 || FontSize <= 0f)
            return;
        var color = FinalColor(context);
        if (color.A <= 0.001f)
            return;
        var box = context.ToScreen(context.CanvasRect);
        float px = context.Pixels(FontSize);
        if (px < 1f)
            return;
        var atlas = UiFont.For(px);
        float minPx = context.Pixels(MinFontSize);
        var key = new LayoutKey(Value, atlas, px, box.Width, box.Height, Wrap, AutoShrink, minPx, LineSpacing);
        if (key != laidOut)
        {
            // lines are broken (and shrunk to fit) only when the text, font or box changes.
            TextLayout.Layout(Value, atlas, px, box.Width, Wrap, lines);
            if (AutoShrink)
            {
                for (int guard = 0; guard < 24 && px > minPx && !Fits(box, px); guard++)
                {
                    px = MathF.Max(minPx, px * 0.92f);
                    atlas = UiFont.For(px);
                    TextLayout.Layout(Value, atlas, px, box.Width, Wrap, lines);
                }
            }
            laidOut = key;
            laidOutPx = px;
            laidOutAtlas = atlas;
        }
        px = laidOutPx;
        atlas = laidOutAtlas!;

        float lineHeight = px * LineSpacing;
        float total = lineHeight * (lines.Count - 1) + px;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) * 0.5f,
            _ => box.YMax - total,
        };

        if (atlas.IsDistanceField)
        {
            // Fill and outline in one pass: the outline is the field read at a lower threshold.
            var outline = Vector4.Zero;
            float edge = 0.5f;
            if (Outline && OutlineWidth > 0f)
            {
                float o = MathF.Max(1f, context.Pixels(OutlineWidth)) * atlas.BaseSize / px;
                edge = MathF.Max(MinOutlineEdge, 0.5f - o / (2f * atlas.Spread));
                var oc = OutlineColor;
                outline = new Vector4(oc.R, oc.G, oc.B, oc.A);
            }
            UiDraw.BeginText(outline, edge);
            DrawLines(atlas, px, box, top, lineHeight, col, Vector2.Zero, UiDraw.ToRl(color));
            UiDraw.EndText();
            return;
        }

        if (Outline && OutlineWidth > 0f)
        {
            float o = MathF.Max(1f, context.Pixels(OutlineWidth));
            var oc = UiDraw.ToRl(OutlineColor.WithAlpha(OutlineColor.A * color.A));
            for (int k = 0; k < 8; k++)
            {
                float a = k * (MathF.PI / 4f);
                DrawLines(atlas, px, box, top, lineHeight, col, new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), oc);
            }
        }
        DrawLines(atlas, px, box, top, lineHeight, col, Vector2.Zero, UiDraw.ToRl(color));
    }

    private bool Fits(Rect box, float px)
    {
        float total = px * LineSpacing * (lines.Count - 1) + px;
        if (total > box.Height + 0.5f)
            return false;
        foreach (var line in lines)
        {
            if (line.Width > box.Width + 0.5f)
                return false;
        }
        return true;
    }

    private void DrawLines(FontAtlas atlas, float px, Rect box, float top, float lineHeight, int col, Vector2 offset, Raylib_cs.Color color)
    {
        var text = Value;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - line.Width) * 0.5f,
                _ => box.XMax - line.Width,
            };
            var pos = new Vector2(MathF.Round(x + offset.X), MathF.Round(top + l * lineHeight + offset.Y));
            for (int i = line.Start; i < line.End;)
            {
                int cp = TextLayout.CodepointAt(text, i, out int len);
                if (cp != ' ')
                    UiDraw.Glyph(atlas.Font, cp, pos, px, color);
                pos.X += atlas.Advance(cp, px);
                i += len;
            }
        }
    }

    private readonly record struct LayoutKey(string? Value, FontAtlas? Atlas, float Px, float Width, float Height, bool Wrap, bool Shrink, float MinPx, float Spacing);
}
