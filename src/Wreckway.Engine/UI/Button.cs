using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>
/// A control the pointer or a key works. <see cref="Pressed"/> fires when the pointer goes down on it
/// (or a shortcut key goes down), <see cref="Released"/> when that hold ends for any reason, and
/// <see cref="Clicked"/> when the hold ends with the pointer still over it (or the key let go).
/// Its target graphic shows hover, pressed and disabled tints.
/// </summary>
public sealed class Button : Component
{
    private Key[] shortcuts = [];

    public bool Interactable { get; set; } = true;

    /// <summary>Keys (and pad buttons) that work this button like the pointer does.</summary>
    public Key[] Shortcuts
    {
        get => shortcuts;
        set => shortcuts = value ?? [];
    }

    /// <summary>The graphic that shows the tints; the button's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.64f, 0.9f);

    /// <summary>Seconds a tint takes to settle.</summary>
    public float TintFade { get; set; } = 0.08f;

    /// <summary>Keys and the pad's cross can move the focus onto it (hold buttons and full-screen tap areas say no).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Shrinks slightly while held, so a press is felt.</summary>
    public bool PressScale { get; set; } = true;

    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    /// <summary>Held by the pointer or a key right now.</summary>
    public bool IsHeld => HeldByPointer || HeldKeys > 0;

    public bool IsHovered { get; internal set; }

    internal bool HeldByPointer;
    internal int HeldKeys;
    internal bool EffectiveInteractable;
    internal Color CurrentTint = Color.White;
    internal Color TintFrom = Color.White;
    internal Color TintTo = Color.White;
    internal float TintProgress = 1f;

    /// <summary>0 at rest, 1 fully squashed while held.</summary>
    internal float PressAmount;
    internal int SeenFrame = -1;

    /// <summary>Fires <see cref="Clicked"/> as a tap would, if the button is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            Clicked?.Invoke();
    }

    internal void RaisePressed() => Pressed?.Invoke();

    internal void RaiseReleased() => Released?.Invoke();

    internal void RaiseClicked() => Clicked?.Invoke();

    internal bool HasShortcut(Key key)
    {
        foreach (var k in shortcuts)
        {
            if (k == key)
                return true;
        }
        return false;
    }

    protected internal override void OnDisabled() => UiSystem.Of(Host).ReleaseHold(this);

    protected internal override void OnDestroyed() => UiSystem.Of(Host).ReleaseHold(this);
}
