namespace Wreckway.Content.Levels;

/// <summary>
/// The boss car's part of a boss level: where it starts, the circuit it follows, which boss it is, the
/// decider, and its pace: the share of the player's drive strength it races with.
/// </summary>
public sealed record LevelBoss(LevelPose Start, LevelCircuit Circuit, int VehicleIndex, LevelVolume WinnerDecider, float Pace = LevelBoss.DefaultPace)
{
    public const float DefaultPace = 0.93f;
}
