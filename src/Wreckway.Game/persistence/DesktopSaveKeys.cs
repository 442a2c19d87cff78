namespace Wreckway.Game.Persistence;

/// <summary>
/// Keys of the desktop player's own choices (bindings, camera, window, graphics, volumes), kept apart
/// from the progress keys. Flags follow the store's rule: 0 means on.
/// </summary>
public static class DesktopSaveKeys
{
    /// <summary>0: losing window focus pauses a race (the default); 1: it does not.</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    /// <summary>1 once a race has been started on this save: the controls hint shows only before.</summary>
    public const string RaceStartedOnce = "RaceStartedOnce";

    /// <summary>0: the follow camera, 1: the bumper camera.</summary>
    public const string CameraView = "CameraView";

    /// <summary>The key or pad button bound to an action, by its name.</summary>
    public static string BindingKey(string action) => "Bind" + action + "Key";

    public static string BindingPad(string action) => "Bind" + action + "Pad";

    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string Fullscreen = "Fullscreen";
    public const string RenderScale = "RenderScalePercent";
    public const string Vsync = "Vsync";
    public const string FrameCap = "FrameCap";
    public const string ShadowQuality = "ShadowQuality";
    public const string Msaa = "Msaa";
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
}
