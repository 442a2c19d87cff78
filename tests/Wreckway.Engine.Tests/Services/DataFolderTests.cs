/*
 * Checks how the data folder is chosen and how the log file in it is opened and rolled over.
 * Resolve takes the environment as a lookup function, so the tests supply their own values and
 * leave the process environment alone. The log test goes through the static Log and has to restore
 * what it changes.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class DataFolderTests
{
    /// <summary>
    /// Empty or blank values count as unset. A relative XDG path is skipped in favour of HOME,
    /// unlike a relative option, which is resolved against the current directory.
    /// </summary>
    [Theory]
    [InlineData("/opt/dir", "/env/dir", "/xdg", "/home/u", "/opt/dir")]
    [InlineData(null, "/env/dir", "/xdg", "/home/u", "/env/dir")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/wreckway")]
    [InlineData(null, "", "  ", "/home/u", "/home/u/.local/share/wreckway")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/wreckway")]
    [InlineData("", null, null, "/home/u", "/home/u/.local/share/wreckway")]
    public void The_data_folder_is_the_option_then_the_variable_then_xdg_then_home(
        string? option, string? variable, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            [DataFolder.EnvironmentVariable] = variable,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
        };
        Assert.Equal(expected, DataFolder.Resolve(option, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_option_is_made_absolute()
    {
        var resolved = DataFolder.Resolve("saves", _ => null);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), resolved);
    }

    [Fact]
    public void The_log_file_gets_every_level_and_an_oversized_one_is_kept_as_the_previous_log()
    {
        using var folder = new TempFolder();
        var path = DataFolder.LogPath(folder.Path);
        // One byte over the limit, as each "x" takes one byte in UTF-8.
        File.WriteAllText(path, new string('x', (int)DataFolder.MaxLogBytes + 1));
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            DataFolder.OpenLog(folder.Path);
            Log.Info("one");
            Log.Warning("two");
            Log.Error("three");
        }
        finally
        {
            // In finally, so that a failure can't leave the static log writing into a folder about
            // to be deleted.
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
        Assert.Equal(["[info] one", "[warn] two", "[error] three"], File.ReadAllLines(path));
        Assert.Equal(DataFolder.MaxLogBytes + 1, new FileInfo(path + ".1").Length);
    }
}
