namespace Wreckway.Engine.Core;

/// <summary>
/// A component with costly start-up work (copying meshes, sizing buffers) that can be done ahead,
/// behind the loading screen, instead of in the first frames of play. The windowed game calls
/// <see cref="WarmUp"/> on every component about to start, right after a scene loads
/// (<see cref="HeapSettle"/>); a headless run never does, so the work must also happen, once, at
/// the latest when the component starts.
/// </summary>
public interface IWarmUp
{
    void WarmUp();
}
