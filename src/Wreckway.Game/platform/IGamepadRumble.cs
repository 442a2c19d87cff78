namespace Wreckway.Game.Platform;

/// <summary>A gamepad's rumble motors, where the input backend can drive them.</summary>
public interface IGamepadRumble
{
    /// <summary>Rumbles at <paramref name="strength"/> (0 to 1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}
