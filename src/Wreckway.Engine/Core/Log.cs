namespace Wreckway.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one log of the process. Lines go to every attached sink; the console sink is on by default.
/// Thread-safe because the remote-config and ad callbacks may log from other threads.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string>[] sinks = [ConsoleSink];
    private static StreamWriter? file;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            foreach (var sink in sinks)
                sink(level, message);
            if (file != null)
            {
                file.Write(Prefix(level));
                file.WriteLine(message);
            }
        }
    }

    /// <summary>Writes to the log file only, for a line the caller already shows the player its own way.</summary>
    public static void FileOnly(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (file == null)
                return;
            file.Write(Prefix(level));
            file.WriteLine(message);
        }
    }

    /// <summary>Adds a sink and returns a handle that removes it again.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate)
            sinks = [.. sinks, sink];
        return new Removal(sink);
    }

    /// <summary>Starts appending to a log file; the previous one, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    private static void ConsoleSink(LogLevel level, string message)
    {
        if (!ConsoleEnabled)
            return;
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
        writer.Write(Prefix(level));
        writer.WriteLine(message);
    }

    private sealed class Removal(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
                sinks = [.. sinks.Where(s => s != sink)];
        }
    }
}
