using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A solid obstacle: kind, centre of its base, heading in degrees and full size.</summary>
public sealed record LevelObstacle(ObstacleKind Kind, Vector3 Position, float Yaw, Vector3 Size);
