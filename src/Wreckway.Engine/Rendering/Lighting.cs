using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>Finds a host's <see cref="SceneLighting"/>.</summary>
public static class Lighting
{
    public static SceneLighting Of(GameHost host) => RenderWorld.Of(host).Lighting;
}
