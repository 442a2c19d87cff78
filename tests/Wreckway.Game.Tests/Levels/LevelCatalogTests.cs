/*
 * Checks how a folder of level files is read into an ordered list and how faults in it are
 * reported. Each test writes small JSON files into its own temporary folder and passes that folder
 * to LevelCatalog.LoadFolder. Failures are expected as a LevelFileException whose File, Field and
 * Fault say what to correct. No game host is needed, so the class stays outside the host
 * collection.
 */
using Wreckway.Content.Levels;

namespace Wreckway.Game.Tests.Levels;

public sealed class LevelCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the unique name keeps cases from seeing
    /// each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckway-levels-" + Guid.NewGuid().ToString("N"));

    public LevelCatalogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the id.
    /// </summary>
    private static string Level(string id) => $$"""
        {
          "id": "{{id}}", "name": "Ring", "environment": "Dockyard", "skyRotation": 157, "roadWidth": 10,
          "circuit": [[0, 0, 60], [42.4, 0, 42.4], [60, 0, 0], [42.4, 0, -42.4], [0, 0, -60], [-42.4, 0, -42.4], [-60, 0, 0], [-42.4, 0, 42.4]],
          "playerStart": { "position": [0, 0, 60], "yaw": 90 },
          "finishLine": { "position": [-20.5, 1, 56.4], "size": [12, 4, 12] }
        }
        """;

    // The id a well-named file must carry ("01-a.json" holds "a").
    private static string IdInName(string name) => name.Length > 8 && name[2] == '-' ? name[3..^5] : "x";

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, name), text);

    [Fact]
    public void Levels_load_in_the_order_of_their_numbers()
    {
        // Written in reverse so that creation order cannot pass for number order; the README must
        // be skipped, not refused.
        Write("02-second.json", Level("second"));
        Write("01-first.json", Level("first"));
        Write("README.md", "not a level");
        var levels = LevelCatalog.LoadFolder(folder);
        Assert.Equal(["first", "second"], levels.Select(l => l.Id));
        Assert.Equal("01-first.json", levels[0].File);
    }

    [Theory]
    [InlineData("01-a.json,03-c.json", "03-c.json", "level 02 is missing")]
    [InlineData("01-a.json,01-b.json", "01-", "level number 01 is used twice")]
    [InlineData("01-a.json,level2.json", "level2.json", "named NN-id.json")]
    [InlineData("00-a.json", "00-a.json", "start at 01")]
    public void A_badly_numbered_folder_names_the_file_at_fault(string files, string faultyFile, string fault)
    {
        // Ids are made to match the names, so the numbering is the only fault left to report.
        foreach (var name in files.Split(','))
            Write(name, Level(IdInName(name)));
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        // A prefix is enough because either of two files sharing number 01 may be the one named.
        Assert.StartsWith(faultyFile, e.File, StringComparison.Ordinal);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void An_id_that_does_not_match_its_file_name_is_refused()
    {
        Write("01-first.json", Level("other"));
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        Assert.Equal(("01-first.json", "$.id"), (e.File, e.Field));
        Assert.Contains("does not match the file name", e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_levels_is_refused()
    {
        // The constructor has made the folder, so this is the empty case; the last line covers a
        // folder that does not exist.
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        Assert.Contains("no level files", e.Fault, StringComparison.Ordinal);
        Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(Path.Combine(folder, "absent")));
    }
}
