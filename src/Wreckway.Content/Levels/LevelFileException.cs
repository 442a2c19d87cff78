namespace Wreckway.Content.Levels;

/// <summary>A level file that cannot be used: names the file, the field (a JSON path such as <c>$.circuit[3]</c>) and the fault.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, string field, string fault, Exception? inner = null)
        : base($"Level file '{file}': {field}: {fault}", inner)
    {
        File = file;
        Field = field;
        Fault = fault;
    }

    public string File { get; }

    public string Field { get; }

    public string Fault { get; }
}
