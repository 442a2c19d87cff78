namespace Wreckway.Game.Platform;

/// <summary>The ad service's shared instance; null when the platform has none (callers skip ads then).</summary>
public static class AdService
{
    public static IAdService? instance { get; set; }
}
