/*
 * Loads the shipped levels through LevelCatalog and checks them as a set: their number, order,
 * variety and rising difficulty. Adding, removing or reordering a level can fail these tests even
 * when its own file is valid.
 */
using Wreckway.Content.Levels;

namespace Wreckway.Game.Tests.Levels;

public sealed class ShippedLevelTests
{
    [Fact]
    public void Every_shipped_level_file_loads()
    {
        var levels = LevelCatalog.LoadShipped();
        Assert.NotEmpty(levels);
        Assert.Contains(levels, l => l.Environment == LevelEnvironment.Forest);
        Assert.Contains(levels, l => l.Environment == LevelEnvironment.Dockyard && l.IsBoss);
    }

    [Fact]
    public void Twelve_levels_alternate_forest_and_dockyard_each_with_its_own_circuit_and_hazards()
    {
        var levels = LevelCatalog.LoadShipped();
        Assert.Equal(12, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Counting from zero, even places are forest and odd ones dockyard.
            Assert.Equal(i % 2 == 0 ? LevelEnvironment.Forest : LevelEnvironment.Dockyard, l.Environment);
            Assert.InRange(l.Circuit.Length, 800f, 2000f);
            Assert.True(l.PoliceCars.Count > 0 && l.BreakableProps.Count > 0 && l.Fences.Count > 0 && l.Ragdolls.Count > 0, $"{l.File} lacks police, props, fences or figures");
        }
        Assert.True(levels.Count(l => l.IsBoss) >= 4);
        Assert.True(levels.Count(l => l.Trains.Count > 0) >= 4);
        // Lengths are compared in whole metres, so two different circuits that round to the same
        // length would also fail.
        Assert.Equal(levels.Count, levels.Select(l => MathF.Round(l.Circuit.Length)).Distinct().Count());
        // Harder along the list: the second half has more rivals and more trains than the first.
        var first = levels.Take(6).ToList();
        var second = levels.Skip(6).ToList();
        Assert.True(second.Sum(l => l.RivalStarts.Count) > first.Sum(l => l.RivalStarts.Count));
        // Trains and obstacles are summed together, so extra obstacles can make up for fewer
        // trains.
        Assert.True(second.Sum(l => l.Trains.Count + l.Obstacles.Count) > first.Sum(l => l.Trains.Count + l.Obstacles.Count));
        Assert.Empty(levels[0].Trains);
    }
}
