using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A figure standing by the road (a scarecrow in the forest, a dock worker dummy in the dockyard).</summary>
public sealed record LevelRagdoll(Vector3 Position, float Yaw);
