using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.UI;

/// <summary>
/// Builds widgets in code with the game's look: rounded panels with soft shadows, bold outlined
/// labels, chunky buttons, bars. Positions follow <see cref="RectTransform.Place"/>: the anchor is
/// also the pivot, so (0.5, 1) with position (0, -100) sits 100 units below the top centre.
/// </summary>
public static class UiBuilder
{
    public static readonly Color PanelColor = Color.FromHex("#1E2A4AF2");
    public static readonly Color PanelLight = Color.FromHex("#2F3F6BFF");
    public static readonly Color ButtonColor = Color.FromHex("#FFB400");
    public static readonly Color GoColor = Color.FromHex("#3CCB5A");
    public static readonly Color DangerColor = Color.FromHex("#F0443A");
    public static readonly Color TextColor = Color.White;
    public static readonly Color BarBack = Color.FromHex("#0D1426CC");

    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A canvas on a new root object of <paramref name="host"/> (the current host when null).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, GameHost? host = null)
    {
        var obj = new SceneObject(host ?? GameHost.Current, name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty widget placed at an anchor of its parent.</summary>
    public static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(parent.Object.Host, name, parent);
        return obj.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>An empty widget filling its parent, inset on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var obj = new SceneObject(parent.Object.Host, name, parent);
        return obj.AddComponent<RectTransform>().Stretch(inset);
    }

    /// <summary>A rounded panel with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float cornerRadius = 40f)
    {
        var image = Node(parent, name, anchor, position, size).Object.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        image.CornerRadius = cornerRadius;
        image.Shadow = true;
        return image;
    }

    /// <summary>A full-screen dimmer that also catches taps meant for what lies beneath.</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop", float opacity = 0.55f)
    {
        var image = Fill(parent, name).Object.AddComponent<Image>();
        image.Color = Color.Black.WithAlpha(opacity);
        return image;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, Texture? texture = null)
    {
        var image = Node(parent, name, anchor, position, size).Object.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Texture = texture;
        image.PreserveAspect = texture != null;
        return image;
    }

    public static RawImage RawImage(Transform parent, string name, Texture texture, Rect? uvRect = null)
    {
        var raw = Fill(parent, name).Object.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = uvRect ?? new Rect(0, 0, 1, 1);
        return raw;
    }

    /// <summary>A bold label, outlined for reading over the 3D scene.</summary>
    public static Text Label(Transform parent, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAlign alignment = TextAlign.Center, bool outline = true)
    {
        var label = Node(parent, "Label", anchor, position, size).Object.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        label.Outline = outline;
        label.OutlineWidth = MathF.Max(2f, fontSize * 0.06f);
        return label;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> is added to <see cref="Button.Clicked"/>.</summary>
    public static Button Button(Transform parent, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, Action? onClick = null, params Key[] shortcuts)
    {
        var node = Node(parent, label.Length > 0 ? label + " Button" : "Button", anchor, position, size);
        var image = node.Object.AddComponent<Image>();
        image.Color = color ?? ButtonColor;
        image.CornerRadius = MathF.Min(size.Y * 0.32f, 48f);
        image.Shadow = true;
        image.Bevel = true;
        var button = node.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Shortcuts = shortcuts;
        if (onClick != null)
            button.Clicked += onClick;
        if (label.Length > 0)
        {
            var text = Fill(node.Transform, "Label", 12f).Object.AddComponent<Text>();
            text.Value = label;
            text.FontSize = MathF.Min(size.Y * 0.45f, 72f);
            text.Outline = true;
            text.OutlineWidth = MathF.Max(2f, text.FontSize * 0.07f);
            text.AutoShrink = true;
            text.Wrap = false;
        }
        return button;
    }

    /// <summary>A display bar (not draggable): a rounded back and a fill image the slider drives.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color? fill = null, Color? back = null, float min = 0f, float max = 1f, float value = 1f)
    {
        var node = Node(parent, name, anchor, position, size);
        var backImage = node.Object.AddComponent<Image>();
        backImage.Color = back ?? BarBack;
        backImage.CornerRadius = size.Y * 0.5f;
        backImage.RaycastTarget = false;
        float inset = BarInset(size);
        var fillImage = Fill(node.Transform, "Fill", inset).Object.AddComponent<Image>();
        fillImage.Color = fill ?? GoColor;
        fillImage.CornerRadius = (size.Y - 2f * inset) * 0.5f;
        fillImage.RaycastTarget = false;
        var slider = node.Object.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Fill = fillImage;
        slider.Value = value;
        return slider;
    }

    /// <summary>A draggable slider: a bar with a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0.5f, Color? fill = null)
    {
        var slider = Bar(parent, name, anchor, position, size, fill ?? ButtonColor, null, min, max, value);
        slider.Object.GetComponent<Image>()!.RaycastTarget = true;
        // The handle slides over the same inset area as the fill, so it sits on the fill's end.
        var area = Fill(slider.Transform, "Handle Area", BarInset(size));
        var handle = Node(area.Transform, "Handle", Center, Vector2.Zero, new Vector2(size.Y * 1.5f));
        var knob = handle.Object.AddComponent<Image>();
        knob.Color = Color.White;
        knob.CornerRadius = size.Y;
        knob.Shadow = true;
        knob.RaycastTarget = false;
        slider.Handle = handle;
        slider.Interactable = true;
        return slider;
    }

    private static float BarInset(Vector2 size) => MathF.Max(4f, size.Y * 0.12f);

    public static CanvasGroup Group(Transform parent, string name)
    {
        var node = Fill(parent, name);
        return node.Object.AddComponent<CanvasGroup>();
    }
}
