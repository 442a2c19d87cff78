using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>One piece of scenery: kind, base position, heading in degrees and a uniform scale.</summary>
public sealed record SceneryPlacement(SceneryKind Kind, Vector3 Position, float Yaw, float Scale);
