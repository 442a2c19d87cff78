using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A railway crossing the level: the track runs from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed record LevelTrain(Vector3 From, Vector3 To);
