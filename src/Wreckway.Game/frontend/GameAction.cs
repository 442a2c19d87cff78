namespace Wreckway.Game.Frontend;

/// <summary>What the player can bind a key and a pad button to.</summary>
public enum GameAction
{
    Race,
    Reverse,
    Pause,
    Reset,
    Camera,
    Screenshot,
}
