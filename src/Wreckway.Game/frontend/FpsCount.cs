using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Game.Frontend;

/// <summary>
/// Fixes the frame rate and lowers the 3D view's resolution once per launch, and stays alive for the
/// whole run. On the desktop the lower resolution is a render scale: the UI keeps the window's size.
/// </summary>
public sealed class FpsCount : SharedComponent<FpsCount>
{
    public float resolutionScale = 0.75f;
    public int targetFrameRate = 60;
    public int defaultResolutionWidth;
    public int defaultResolutionHeight;

    protected override void OnCreated()
    {
        if (instance == this)
        {
            var display = Display.Of(Host);
            display.TargetFrameRate = targetFrameRate;
            defaultResolutionWidth = display.Width;
            defaultResolutionHeight = display.Height;
            display.SetResolution(ScaledSide(defaultResolutionWidth), ScaledSide(defaultResolutionHeight), fullScreen: true);
        }
        Object.MarkKeepAlive();
    }

    /// <summary>A side of the screen times the scale, truncated towards zero (1081 × 0.75 gives 810).</summary>
    public int ScaledSide(int pixels) => (int)(pixels * resolutionScale);
}
