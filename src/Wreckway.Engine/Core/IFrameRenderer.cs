namespace Wreckway.Engine.Core;

/// <summary>Draws the scene at the end of a frame; only windowed hosts have one.</summary>
public interface IFrameRenderer
{
    void Render(GameHost host);
}
