namespace Wreckway.App;

/// <summary>Everything the command line asks for, built in one place by <see cref="AppCommandLine"/>.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run headless; null runs until the game quits (or <see cref="AfterSeconds"/> pass).</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    /// <summary>Seed of the game's random numbers; null picks one and logs it.</summary>
    public int? Seed { get; init; }

    public bool PrintPrefs { get; init; }

    /// <summary>Start scene; null starts "Splash", else "Gameplay", else the first scene registered.</summary>
    public string? Scene { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of game time before the screenshot (windowed) or before exiting (headless).</summary>
    public float? AfterSeconds { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Neither --width nor --height was given: the window opens at the size and place it was left at.</summary>
    public bool SizeFromStore { get; init; }

    /// <summary>Hidden: write this many keys to the store, reporting each one once it is saved (0 = without end).</summary>
    public int? StoreStress { get; init; }

    /// <summary>Write the icon files into this folder and exit (for the release packages).</summary>
    public string? ExportIconsDir { get; init; }

    /// <summary>Seconds of game time per headless frame.</summary>
    public float HeadlessFrameSeconds { get; init; } = 1f / 60f;
}
