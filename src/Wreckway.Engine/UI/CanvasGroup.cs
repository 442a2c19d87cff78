using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

/// <summary>Fades a whole branch of widgets and switches its input on or off. Nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha
    {
        get;
        set => field = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    } = 1f;

    /// <summary>When false, the buttons and sliders under this group ignore input and look disabled.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through this branch to what lies beneath.</summary>
    public bool BlocksPointer { get; set; } = true;
}
