using System.Text.RegularExpressions;

namespace Wreckway.Content.Levels;

/// <summary>
/// Every level file of a folder, in play order. Files are named <c>NN-id.json</c> (NN from 01, no gaps),
/// and each file's <c>id</c> must match its name, so a missing, renamed or duplicated level is caught.
/// </summary>
public static partial class LevelCatalog
{
    /// <summary>Names another level folder to play instead of the shipped one (for level makers and tests).</summary>
    public const string FolderVariable = "WRECKWAY_LEVELS_DIR";

    /// <summary>The folder the Content project copies the shipped level files to, unless <see cref="FolderVariable"/> names another.</summary>
    public static string ShippedFolder =>
        Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } other
            ? Path.GetFullPath(other)
            : Path.Combine(AppContext.BaseDirectory, "levels");

    public static IReadOnlyList<LevelDefinition> LoadShipped() => LoadFolder(ShippedFolder);

    public static IReadOnlyList<LevelDefinition> LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
            throw LevelFileException.MissingFolder(folder);
        var files = new SortedDictionary<int, string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            var name = Path.GetFileName(path);
            var m = FileNamePattern().Match(name);
            if (!m.Success)
                throw new LevelFileException(name, "$", "level files are named NN-id.json (for example 01-pine-hollow.json)");
            int number = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (number == 0)
                throw new LevelFileException(name, "$", "level numbers start at 01");
            if (!files.TryAdd(number, path))
                throw new LevelFileException(name, "$", $"level number {number:00} is used twice (also by {Path.GetFileName(files[number])})");
        }
        if (files.Count == 0)
            throw new LevelFileException(folder, "$", "the level folder holds no level files");
        var levels = new List<LevelDefinition>(files.Count);
        int expected = 1;
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (number, path) in files)
        {
            var name = Path.GetFileName(path);
            if (number != expected)
                throw new LevelFileException(name, "$", $"level {expected:00} is missing: the levels must be numbered 01, 02, ... without gaps");
            var level = LevelFileLoader.LoadFile(path);
            var idInName = FileNamePattern().Match(name).Groups[2].Value;
            if (level.Id != idInName)
                throw new LevelFileException(name, "$.id", $"\"{level.Id}\" does not match the file name (expected \"{idInName}\")");
            if (ids.TryGetValue(level.Id, out var other))
                throw new LevelFileException(name, "$.id", $"\"{level.Id}\" is already used by {other}");
            ids[level.Id] = name;
            levels.Add(level);
            expected++;
        }
        return levels;
    }

    [GeneratedRegex("^([0-9]{2})-([a-z0-9]+(?:-[a-z0-9]+)*)\\.json$")]
    private static partial Regex FileNamePattern();
}
