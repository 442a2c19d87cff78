using Wreckway.Engine.Services;

namespace Wreckway.Game.Platform;

/// <summary>The desktop's browser, reached through the system's URL opener; null where the platform has none.</summary>
public static class Browser
{
    public static UrlOpener? instance { get; set; }
}
