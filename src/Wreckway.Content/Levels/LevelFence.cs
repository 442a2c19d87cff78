using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>A fence group running in a straight line from one post to the other, cut into sections.</summary>
public sealed record LevelFence(Vector3 From, Vector3 To);
