using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scheduling;

/// <summary>One pending call of a component's method by name, or of a plain action.</summary>
internal sealed class DelayedCall
{
    public Component? Target;
    public string Name = "";
    public Action<object>? Method;
    public Action? Action;
    public double Due;
    public float Period = -1f;
    public long Sequence;
    public bool Cancelled;
    public bool InQueue;

    public bool Repeating => Period >= 0f;
}
