namespace Wreckway.Content.Levels;

/// <summary>The boss car's part of a boss level: where it starts, the circuit it follows, which boss it is, and the decider.</summary>
public sealed record LevelBoss(LevelPose Start, LevelCircuit Circuit, int VehicleIndex, LevelVolume WinnerDecider);
