using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Game.Frontend;

/// <summary>Scrolls a raw image's texture at a constant speed (a moving background).</summary>
public sealed class Scroller : Component
{
    public RawImage? rawImage;
    public float x;
    public float y;

    protected override void OnUpdate()
    {
        if (rawImage == null)
            return;
        var uv = rawImage.UvRect;
        float dt = Clock.DeltaTime;
        rawImage.UvRect = uv with { X = uv.X + x * dt, Y = uv.Y + y * dt };
    }
}
