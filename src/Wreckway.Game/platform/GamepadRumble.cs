namespace Wreckway.Game.Platform;

/// <summary>
/// The gamepad rumble of the platform; null where the input backend has none. The desktop build's
/// input library (raylib 5.5) offers no rumble call, so there it stays null and hard hits only shake
/// the camera.
/// </summary>
public static class GamepadRumble
{
    public static IGamepadRumble? instance { get; set; }
}
