using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// A railway crossing the level: the track runs from <see cref="From"/> to <see cref="To"/>, and a train
/// drives along it at <see cref="Speed"/> m/s, first <see cref="FirstDeparture"/> s after the race starts,
/// then every <see cref="Interval"/> s (0: once only).
/// </summary>
public sealed record LevelTrain(Vector3 From, Vector3 To, float Speed = LevelTrain.DefaultSpeed, float FirstDeparture = LevelTrain.DefaultFirstDeparture, float Interval = LevelTrain.DefaultInterval)
{
    public const float DefaultSpeed = 18f;
    public const float DefaultFirstDeparture = 12f;
    public const float DefaultInterval = 35f;

    /// <summary>Nose to tail, metres: the engine and one wagon.</summary>
    public const float TrainLength = 24f;
}
