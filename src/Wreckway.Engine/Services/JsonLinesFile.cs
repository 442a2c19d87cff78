using System.Text;

namespace Wreckway.Engine.Services;

/// <summary>
/// Appends lines to one file, rotated by size: past <see cref="MaxBytes"/> the file becomes
/// NAME.1 (NAME.1 becomes NAME.2, and so on up to <see cref="KeepFiles"/>) and a new one starts.
/// Not thread-safe: one writer thread owns it.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    public const long DefaultMaxBytes = 2L * 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private FileStream? stream;

    public JsonLinesFile(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = Math.Max(1024, maxBytes);
        KeepFiles = Math.Max(1, keepFiles);
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>Appends the lines and flushes them to the file.</summary>
    public void Append(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            var s = Open();
            if (s.Length > 0 && s.Length + bytes.Length > MaxBytes)
            {
                Rotate();
                s = Open();
            }
            s.Write(bytes);
        }
        stream?.Flush();
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private FileStream Open()
    {
        if (stream != null)
            return stream;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return stream;
    }

    private void Rotate()
    {
        Dispose();
        for (int i = KeepFiles - 1; i >= 1; i--)
        {
            var from = Path + "." + i;
            if (File.Exists(from))
                File.Move(from, Path + "." + (i + 1), overwrite: true);
        }
        File.Move(Path, Path + ".1", overwrite: true);
        var last = Path + "." + (KeepFiles + 1);
        if (File.Exists(last))
            File.Delete(last);
    }
}
