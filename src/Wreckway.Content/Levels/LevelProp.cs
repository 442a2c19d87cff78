using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A breakable prop: kind, base position and heading in degrees.</summary>
public sealed record LevelProp(PropKind Kind, Vector3 Position, float Yaw);
