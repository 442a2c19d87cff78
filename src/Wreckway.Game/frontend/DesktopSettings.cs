using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Frontend;

/// <summary>Shadow detail of the graphics settings.</summary>
public enum ShadowQuality
{
    Off,
    Low,
    High,
}

/// <summary>
/// The desktop player's volume and graphics choices, read from and written to the store, each
/// brought back into range where it is read. The window and the scene apply them at
/// once (see <see cref="Version"/>). Stored flags follow the store's rule (0 on); a missing key is the default.
/// </summary>
public sealed class DesktopSettings(IPreferences prefs)
{
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    private static int version;

    /// <summary>Goes up with every change, so the window knows to apply the settings again.</summary>
    public static int Version => Volatile.Read(ref version);

    public IPreferences Store { get; } = prefs ?? throw new ArgumentNullException(nameof(prefs));

    /// <summary>0..100; missing reads 100 (full).</summary>
    public int MusicVolume
    {
        get => Percent(DesktopSaveKeys.MusicVolume);
        set => Set(DesktopSaveKeys.MusicVolume, 100 - Math.Clamp(value, 0, 100));
    }

    public int SoundVolume
    {
        get => Percent(DesktopSaveKeys.SoundVolume);
        set => Set(DesktopSaveKeys.SoundVolume, 100 - Math.Clamp(value, 0, 100));
    }

    public bool Fullscreen
    {
        get => Store.GetInt(DesktopSaveKeys.Fullscreen) == 1;
        set => Set(DesktopSaveKeys.Fullscreen, value ? 1 : 0);
    }

    /// <summary>50..100 % of the window's pixels drawn in 3D, or null while the player has not chosen (the launch set-up's scale holds).</summary>
    public int? RenderScale
    {
        get
        {
            int v = Store.GetInt(DesktopSaveKeys.RenderScale);
            return v == 0 ? null : Math.Clamp(v, 50, 100);
        }
        set => Set(DesktopSaveKeys.RenderScale, value is { } v ? Math.Clamp(v, 50, 100) : 0);
    }

    public bool Vsync
    {
        get => Store.GetInt(DesktopSaveKeys.Vsync) == 0;
        set => Set(DesktopSaveKeys.Vsync, value ? 0 : 1);
    }

    /// <summary>
    /// Frames a second at most: 30, 60, 120 or 0 for unlimited; null while the player has not chosen
    /// (the launch set-up's rate holds). Stored as the list position plus one.
    /// </summary>
    public int? FrameCap
    {
        get
        {
            int v = Store.GetInt(DesktopSaveKeys.FrameCap);
            return v >= 1 && v <= FrameCaps.Length ? FrameCaps[v - 1] : null;
        }
        set => Set(DesktopSaveKeys.FrameCap, value is { } cap && Array.IndexOf(FrameCaps, cap) >= 0 ? Array.IndexOf(FrameCaps, cap) + 1 : 0);
    }

    /// <summary>Missing reads High.</summary>
    public ShadowQuality Shadows
    {
        get
        {
            int v = Store.GetInt(DesktopSaveKeys.ShadowQuality); // stored as 2 - quality, so 0 is High
            return v is >= 0 and <= 2 ? (ShadowQuality)(2 - v) : ShadowQuality.High;
        }
        set => Set(DesktopSaveKeys.ShadowQuality, 2 - (int)value);
    }

    public bool Msaa
    {
        get => Store.GetInt(DesktopSaveKeys.Msaa) == 0;
        set => Set(DesktopSaveKeys.Msaa, value ? 0 : 1);
    }

    public bool PauseOnFocusLoss
    {
        get => Store.GetInt(DesktopSaveKeys.PauseOnFocusLoss) == 0;
        set => Set(DesktopSaveKeys.PauseOnFocusLoss, value ? 0 : 1);
    }

    /// <summary>The next frame cap in the list, wrapping round.</summary>
    public static int NextFrameCap(int cap) => FrameCaps[(Math.Max(Array.IndexOf(FrameCaps, cap), 0) + 1) % FrameCaps.Length];

    public static string FrameCapLabel(int cap) => cap == 0 ? "UNLIMITED" : cap + " FPS";

    // Volumes are stored as the amount below full, so a fresh store reads full volume.
    private int Percent(string key) => Math.Clamp(100 - Store.GetInt(key), 0, 100);

    private void Set(string key, int value)
    {
        Store.SetInt(key, value);
        Interlocked.Increment(ref version);
    }
}
