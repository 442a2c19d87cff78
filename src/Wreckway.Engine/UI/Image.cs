using System.Numerics;
using Wreckway.Engine.Rendering;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.UI;

/// <summary>
/// A coloured (optionally textured, optionally rounded) rectangle that can be partly filled:
/// horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>0 shows nothing, 1 the whole image.</summary>
    public float FillAmount
    {
        get;
        set => field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Default;

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in canvas units (untextured images).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border thickness in canvas units; 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = new(0f, 0f, 0f, 0.35f);

    /// <summary>A soft drop shadow under the full image.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.28f);

    /// <summary>A chunky look for buttons: a darker lip below and a soft highlight on the upper half.</summary>
    public bool Bevel { get; set; }

    /// <summary>Keep the texture's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The canvas rectangle actually covered by the full image (after aspect fitting).</summary>
    internal Rect ContentRect(Rect r)
    {
        if (!PreserveAspect || Texture == null || r.Width <= 0 || r.Height <= 0)
            return r;
        float aspect = Texture.Width / (float)Texture.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    internal override void Draw(in UiDrawContext context)
    {
        float amount = FillAmount;
        var rect = ContentRect(context.CanvasRect);
        var color = FinalColor(context);
        float radius = Texture == null ? context.Pixels(CornerRadius) : 0f;
        var screen = context.ToScreen(rect);

        if (Shadow && amount >= 1f)
        {
            float drop = context.Pixels(10f);
            var shadow = new Rect(screen.X, screen.Y + drop, screen.Width, screen.Height);
            var sc = ShadowColor;
            UiDraw.Rect(shadow, sc.WithAlpha(sc.A * color.A), radius);
        }

        if (amount >= 1f)
        {
            if (Texture == null && Bevel)
            {
                var lip = new Rect(screen.X, screen.Y + context.Pixels(9f), screen.Width, screen.Height);
                UiDraw.Rect(lip, new Color(color.R * 0.62f, color.G * 0.62f, color.B * 0.62f, color.A), radius);
                UiDraw.Rect(screen, color, radius);
                // The highlight is the upper part of the shape shrunk a little, so it stays inside
                // round buttons as well as flat ones.
                float inset = context.Pixels(8f);
                var inner = new Rect(screen.X + inset, screen.Y + inset * 0.6f, screen.Width - 2f * inset, screen.Height - 1.2f * inset);
                if (inner.Width > 1f && inner.Height > 1f)
                {
                    UiDraw.BeginClip((int)MathF.Floor(inner.X), (int)MathF.Floor(inner.Y), (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(screen.Height * 0.45f));
                    UiDraw.Rect(inner, new Color(1f, 1f, 1f, 0.16f * color.A), MathF.Max(0f, radius - inset));
                    UiDraw.EndClip();
                }
            }
            else if (Texture == null)
                UiDraw.Rect(screen, color, radius);
            else
                UiDraw.TexturedRect(Texture.GetGpuTexture(), screen, new Rect(0, 0, 1, 1), color);
        }
        else if (amount > 0f && FillMethod != FillMethod.Radial)
        {
            var part = FillGeometry.Linear(rect, FillMethod, FillOrigin, amount, out var uv);
            var partScreen = context.ToScreen(part);
            if (Texture != null)
            {
                UiDraw.TexturedRect(Texture.GetGpuTexture(), partScreen, uv, color);
            }
            else if (radius > 0.5f)
            {
                // Clip the whole rounded shape so the bar's ends keep their roundness.
                UiDraw.BeginClip((int)MathF.Floor(partScreen.X), (int)MathF.Floor(partScreen.Y),
                    (int)MathF.Ceiling(partScreen.Width + 1f), (int)MathF.Ceiling(partScreen.Height + 1f));
                UiDraw.Rect(screen, color, radius);
                UiDraw.EndClip();
            }
            else
            {
                UiDraw.Rect(partScreen, color, 0f);
            }
        }
        else if (amount > 0f)
        {
            Span<Vector2> points = stackalloc Vector2[FillGeometry.MaxRoundedRadialPoints];
            Span<Vector2> uvs = stackalloc Vector2[FillGeometry.MaxRoundedRadialPoints];
            int n = radius > 0.5f
                ? FillGeometry.RadialRounded(rect, CornerRadius * MathF.Abs(context.Node.Scale.Y), amount, FillOrigin, FillClockwise, points)
                : FillGeometry.Radial(rect, amount, FillOrigin, FillClockwise, points);
            for (int i = 0; i < n; i++)
            {
                uvs[i] = FillGeometry.UvOf(rect, points[i]);
                points[i] = context.ToScreen(points[i]);
            }
            UiDraw.Fan(points[..n], uvs[..n], Texture?.GetGpuTexture(), color);
        }

        if (BorderWidth > 0f)
        {
            var bc = BorderColor;
            UiDraw.RectOutline(screen, bc.WithAlpha(bc.A * context.Alpha), radius, context.Pixels(BorderWidth));
        }
    }
}
