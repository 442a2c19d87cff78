using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// Where saved data lives. In order: the --data-dir option, the WRECKWAY_DATA_DIR variable,
/// $XDG_DATA_HOME/wreckway (an absolute path only, as XDG asks), ~/.local/share/wreckway.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "WRECKWAY_DATA_DIR";
    public const string PreferencesFileName = "preferences.db";
    public const string LogFileName = "wreckway.log";

    /// <summary>A log file past this size is kept as wreckway.log.1 and a new one started.</summary>
    public const long MaxLogBytes = 4L * 1024 * 1024;

    /// <summary>Resolves the data folder from the option and this process's environment.</summary>
    public static string Resolve(string? dataDirOption = null) => Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    /// <summary>Resolves the data folder; <paramref name="environment"/> reads an environment variable.</summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
            return Path.GetFullPath(dataDirOption);
        var fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
            return Path.GetFullPath(fromVariable);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "wreckway");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException($"Cannot find a data folder: set HOME, XDG_DATA_HOME or {EnvironmentVariable}, or pass --data-dir.");
        return Path.Combine(home, ".local", "share", "wreckway");
    }

    /// <summary>Creates the folder when missing and returns its full path.</summary>
    public static string Ensure(string folder)
    {
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        return full;
    }

    public static string PreferencesPath(string folder) => Path.Combine(folder, PreferencesFileName);

    public static string LogPath(string folder) => Path.Combine(folder, LogFileName);

    /// <summary>Starts the log file in <paramref name="folder"/>, keeping one older file when it grew too big.</summary>
    public static string OpenLog(string folder)
    {
        var path = LogPath(Ensure(folder));
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxLogBytes)
                File.Move(path, path + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another process holds it; appending to the big file is harmless.
        }
        Log.OpenFile(path);
        return path;
    }
}
