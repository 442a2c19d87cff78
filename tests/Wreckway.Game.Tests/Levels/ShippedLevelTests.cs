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
}
