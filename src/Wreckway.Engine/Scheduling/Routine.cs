using System.Collections;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scheduling;

/// <summary>A running timed routine. Yield null for one frame, <see cref="Wait.For"/>, another
/// enumerator (runs nested to its end) or another <see cref="Routine"/> (waits for it).</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal double WakeAt;
    internal long LastStepFrame;
    internal Routine? WaitingFor;
}
