using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Tests.Levels;

/// <summary>A car can never leave a level unnoticed: edges it can reach are lined with out-of-bounds volumes.</summary>
[Collection(HostCollection.Name)]
public sealed class LevelBoundsTests
{
    // A ridge this high over the road's lowest point keeps the cars in by itself.
    private const float ClimbableRise = 3f;

    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, LevelLibrary.Shipped.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_edge_a_car_can_reach_is_lined_with_an_out_of_bounds_volume(int levelIndex)
    {
        var level = LevelLibrary.Shipped[levelIndex];
        var terrain = LevelGeometry.For(level).Terrain;
        float lowestRoad = level.Circuit.Samples.Min(p => p.Y);
        var mid = terrain.Origin + terrain.Size * 0.5f;
        var open = new List<Vector3>();
        foreach (var (x, z, dx, dz) in Rim(terrain))
        {
            // Walk from the edge towards the middle (diagonally near the corners) looking for a ridge.
            var at = terrain.VertexPosition(x, z);
            var toMiddle = Vector2.Normalize(mid - new Vector2(at.X, at.Z));
            float ridge = float.MinValue;
            for (float d = 0f; d <= 40f; d += 2f)
                ridge = MathF.Max(ridge, terrain.HeightAt(at.X + toMiddle.X * d, at.Z + toMiddle.Y * d));
            if (ridge > lowestRoad + ClimbableRise)
                continue;
            // Just past the edge, a little below the ground a car rolls off.
            var edge = terrain.VertexPosition(x, z);
            var beyond = edge + new Vector3(-dx, 0f, -dz) * 3f + new Vector3(0f, -1f, 0f);
            if (!level.OutOfBounds.Any(v => v.Contains(beyond)))
                open.Add(beyond);
        }
        Assert.True(open.Count == 0, $"{level.File}: {open.Count} open edge points, for example {string.Join(", ", open.Take(3))}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_catch_floor_lies_under_the_whole_level_below_ground_and_water(int levelIndex)
    {
        var level = LevelLibrary.Shipped[levelIndex];
        using var host = new GameHost { RethrowErrors = true };
        var build = LevelBuilder.Build(host, level);
        var terrain = LevelGeometry.For(level).Terrain;
        var floor = build.Root.Transform.Find(LevelMarkers.Terrain)!.Find(LevelMarkers.CatchFloor)!;
        var box = floor.Object.GetComponent<BoxCollider>()!;
        float top = floor.Position.Y + box.Size.Y * 0.5f;
        Assert.True(top < terrain.WaterLevel - 2f, $"floor top {top:0.0} is not below the water ({terrain.WaterLevel:0.0})");
        Assert.True(box.Size.X > terrain.Size.X && box.Size.Z > terrain.Size.Y, "the floor is smaller than the ground");
        var centre = new Vector2(floor.Position.X, floor.Position.Z);
        var mid = terrain.Origin + terrain.Size * 0.5f;
        Assert.True(Vector2.Distance(centre, mid) < 1f, "the floor is not centred under the ground");
    }

    // Grid vertices round the ground's edge with the step that points inwards.
    private static IEnumerable<(int X, int Z, int Dx, int Dz)> Rim(TerrainGeometry t)
    {
        for (int x = 0; x <= t.CellsX; x++)
        {
            yield return (x, 0, 0, 1);
            yield return (x, t.CellsZ, 0, -1);
        }
        for (int z = 0; z <= t.CellsZ; z++)
        {
            yield return (0, z, 1, 0);
            yield return (t.CellsX, z, -1, 0);
        }
    }
}
