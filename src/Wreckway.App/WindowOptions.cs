namespace Wreckway.App;

/// <summary>What the command line asks of the window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Wreckway";

    /// <summary>Save a PNG here after <see cref="ScreenshotAfterSeconds"/> of game time and exit.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAfterSeconds { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    /// <summary>4x multisampling; dropped by itself when the display cannot do it.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Keep multisampling on a CPU rasteriser too (off by default there for the frame rate; screenshots always keep it).</summary>
    public bool MsaaOnSoftwareGl { get; init; }

    public bool Vsync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Runs each frame with this fixed length instead of the measured time (repeatable screenshots); 0 = real time.</summary>
    public float FixedFrameTime { get; init; }

    /// <summary>Open at the size, place and full-screen state saved in the store, and save them on the way out.</summary>
    public bool RememberGeometry { get; init; }

    /// <summary>Where the screenshot key saves its pictures; null: the key does nothing.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Closes the window after this many seconds of game time (0 = never); for smoke tests.</summary>
    public float QuitAfterSeconds { get; init; }
}
