using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>
/// A level file that cannot be used: names the file, the field (a JSON path such as <c>$.circuit[3]</c>) and the fault.
/// Reaching the host it stops the game: there is nothing to play without the levels.
/// </summary>
public sealed class LevelFileException : GameStopException
{
    public LevelFileException(string file, string field, string fault, Exception? inner = null)
        : this($"Level file '{file}': {field}: {fault}", file, field, fault, inner)
    {
    }

    private LevelFileException(string message, string file, string field, string fault, Exception? inner)
        : base(message, inner)
    {
        File = file;
        Field = field;
        Fault = fault;
    }

    public string File { get; }

    public string Field { get; }

    public string Fault { get; }

    /// <summary>The level folder itself is missing: named as a folder, with no field.</summary>
    public static LevelFileException MissingFolder(string folder) =>
        new($"Level folder '{folder}': the level folder does not exist", folder, "$", "the level folder does not exist", null);
}
