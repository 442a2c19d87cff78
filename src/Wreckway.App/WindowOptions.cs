namespace Wreckway.App;

/// <summary>What the command line asks of the window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Save a PNG here after <see cref="ScreenshotAfterSeconds"/> and exit.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfterSeconds { get; init; } = 1f;

    public bool Fullscreen { get; init; }
}
