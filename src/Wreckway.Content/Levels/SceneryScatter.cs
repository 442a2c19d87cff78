using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// Many pieces of one kind strewn over a rectangle of the ground (x, z), kept <see cref="Clearance"/> metres
/// clear of the road's edge. The same seed always gives the same layout.
/// </summary>
public sealed record SceneryScatter(SceneryKind Kind, int Count, int Seed, Vector2 Min, Vector2 Max, float Clearance, float MinScale, float MaxScale);
