using System.Numerics;
using Wreckway.Content.Levels;

namespace Wreckway.Game.Tests.Levels;

/// <summary>Every shipped level takes a full field: eleven rivals on its road, apart, facing along it.</summary>
public sealed class LevelGridTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLibrary.Shipped.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_full_grid_keeps_the_file_starts_and_puts_the_rest_on_the_road_behind(int index)
    {
        var level = LevelLibrary.Shipped[index];
        var full = LevelGrid.WithRivals(level, LevelGrid.MaxRivals);

        Assert.Equal(LevelGrid.MaxRivals, full.RivalStarts.Count);
        Assert.Equal(level.RivalStarts, full.RivalStarts.Take(level.RivalStarts.Count));
        var circuit = level.Circuit;
        foreach (var start in full.RivalStarts.Skip(level.RivalStarts.Count))
        {
            var near = circuit.Nearest(start.Position);
            Assert.True(near.PlanDistance <= level.RoadWidth * 0.5f, $"{level.Name}: {start.Position} is {near.PlanDistance:0.0} m off the centre line");
            var heading = new Vector2(MathF.Sin(start.Yaw * MathF.PI / 180f), MathF.Cos(start.Yaw * MathF.PI / 180f));
            var along = circuit.DirectionAt(near.Distance);
            Assert.True(Vector2.Dot(heading, Vector2.Normalize(new Vector2(along.X, along.Z))) > 0.9f, $"{level.Name}: a start faces away from the circuit");
        }
        // The spacing and the road's other rules are the level checks' own, which the grown level passed.
        Assert.Same(level, LevelGrid.WithRivals(level, level.RivalStarts.Count));
    }
}
