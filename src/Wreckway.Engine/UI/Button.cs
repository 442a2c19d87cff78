// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.UI;

public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    public event Action? Pressed;

    public event Action? Released;

    public void Click() => Clicked?.Invoke();

    public void Press() => Pressed?.Invoke();

    public void Release() => Released?.Invoke();
}
