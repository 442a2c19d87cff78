/*
 * Eases a panel from one screen away to its resting place. OnCreated records that place in
 * anchoredPosition, OpenWindow shifts startingPosition off by a screen, and OnUpdate closes part
 * of the gap on each call. Despite its name, startingPosition is the panel's current position
 * during the slide.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>Slides a panel into view from one screen edge each time the panel is shown.</summary>
public sealed class UI_SlideIn : Component
{
    public enum SlideType
    {
        FromBottom = 0,
        FromTop = 1,
        FromLeft = 2,
        FromRight = 3,
    }

    public SlideType slideType;
    public RectTransform? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;
    public float smooth;
    public Vector2 tempPosition;

    protected override void OnCreated()
    {
        rectObject = GetComponent<RectTransform>();
        if (rectObject != null)
        {
            anchoredPosition = rectObject.AnchoredPosition;
            startingPosition = rectObject.AnchoredPosition;
        }
    }

    protected override void OnEnabled() => OpenWindow();

    /// <summary>
    /// The shift is added to the current startingPosition. With Y at 100 and a screen 720 high,
    /// FromBottom starts at -620.
    /// </summary>
    public void OpenWindow()
    {
        var screen = ScreenSize();
        switch (slideType)
        {
            case SlideType.FromBottom: startingPosition.Y -= screen.Y; break;
            case SlideType.FromTop: startingPosition.Y += screen.Y; break;
            case SlideType.FromLeft: startingPosition.X -= screen.X; break;
            case SlideType.FromRight: startingPosition.X += screen.X; break;
        }
        if (rectObject != null)
            rectObject.AnchoredPosition = startingPosition;
    }

    /// <summary>
    /// Moves only the target, to 900 on a screen 720 high; OnUpdate then carries a vertical slide
    /// there.
    /// </summary>
    public void CloseWindow() => anchoredPosition.Y = 1.25f * ScreenSize().Y;

    protected override void OnUpdate()
    {
        float t = Math.Clamp(smooth, 0f, 1f);
        // Smoothstep turns smooth into the share of the remaining gap closed per update: 0.25
        // gives about 0.16, 0.5 gives 0.5, 0 holds the panel still and 1 arrives at once.
        float h = t * t * (3f - 2f * t);
        switch (slideType)
        {
            case SlideType.FromBottom:
            case SlideType.FromTop:
                startingPosition.Y += (anchoredPosition.Y - startingPosition.Y) * h;
                break;
            case SlideType.FromLeft:
            case SlideType.FromRight:
                startingPosition.X += (anchoredPosition.X - startingPosition.X) * h;
                break;
        }
        if (rectObject != null)
            rectObject.AnchoredPosition = startingPosition;
    }

    // One screen in the canvas's own units, so "one screen away" is off screen at any window size.
    private Vector2 ScreenSize() => UiScreen.SizeOf(this);
}
