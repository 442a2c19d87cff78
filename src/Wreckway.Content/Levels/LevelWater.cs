using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A lake, river stretch or harbour basin: a flat water surface over a rectangle (x, z) of the ground.</summary>
public sealed record LevelWater(Vector2 Center, Vector2 Size, float Yaw);
