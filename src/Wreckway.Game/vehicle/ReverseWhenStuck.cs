using Wreckway.Engine.Core;

namespace Wreckway.Game.Vehicle;

// Minimal stand-in; the owning component replaces this file.
public class ReverseWhenStuck : Component
{
    public bool isReversing;

    public void StartPlayerReverse() => isReversing = true;

    public void StopPlayerReverse() => isReversing = false;
}
