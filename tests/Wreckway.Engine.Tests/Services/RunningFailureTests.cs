/*
 * Breaks the game's surroundings and checks how the real process ends: its exit code, its stderr
 * line, its JSON output and the state of the saved store. The abstract base holds the temp data
 * folder and the helpers that run a timed child, lock the store or make it read-only. The derived
 * classes cover store faults, bad level content and stop signals. Where a store is in play, a
 * snapshot of its keys goes to Decisions.AssertWhole, which rejects a half-saved decision.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

/// <summary>
/// The game as a player's machine can break it after start. A class per kind of fault, so the
/// child processes of one run beside the others'.
/// </summary>
public abstract class RunningFailureTests : IDisposable
{
    protected readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    protected string StorePath => DataFolder.PreferencesPath(folder.Path);

    /// <summary>
    /// Opens the store as the game does and copies its keys out, failing if the open had to move
    /// the file aside. The store is closed again on return, so a child process can use the file
    /// next.
    /// </summary>
    protected Dictionary<string, object> Snapshot()
    {
        using var store = new SqlitePreferences(StorePath);
        Assert.Null(store.MovedAsidePath);
        return store.All().ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    /// <summary>
    /// Runs the game to its end; the time returned runs from its last race result before the failure
    /// (or from the launch), since the failing write comes right after it, to its exit.
    /// </summary>
    protected static (int Code, string Out, string Err, TimeSpan Took) RunTimed(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        // The start info must redirect all three streams, or this line and the reads below throw.
        p.StandardInput.Close();
        long from = Environment.TickCount64;
        var lines = new List<string>();
        // Read in the background while stdout is read line by line; otherwise a child filling the
        // stderr pipe would stall both sides.
        var stderr = p.StandardError.ReadToEndAsync();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // Each line that is not the error result restarts the clock. With results at 2 s and 5
            // s, the error line at 9 s and the exit at 10 s, the time returned is 5 s.
            if (!line.Contains("\"outcome\":\"error\"", StringComparison.Ordinal))
                from = Environment.TickCount64;
            lines.Add(line);
        }
        Assert.True(p.WaitForExit(60_000), "the game did not exit within a minute");
        var took = TimeSpan.FromMilliseconds(Environment.TickCount64 - from);
        return (p.ExitCode, string.Join('\n', lines), stderr.GetAwaiter().GetResult(), took);
    }

    /// <summary>
    /// Takes SQLite's write lock from this process and keeps it until the returned connection is
    /// disposed, which rolls the open transaction back. Pooling is off so that disposing really
    /// closes the connection and frees the lock.
    /// </summary>
    protected IDisposable HoldWriteLock()
    {
        var c = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE";
        cmd.ExecuteNonQuery();
        return c;
    }

    // As root the mode bits do not stop a write; the immutable flag does.
    protected bool MakeReadOnly()
    {
        if (Environment.UserName != "root")
        {
            Run("chmod", "444", StorePath);
            return false;
        }
        Assert.True(Chattr("+i"), "chattr +i failed: as root a read-only store needs the immutable flag");
        return true;
    }

    protected bool Chattr(string flag) => Run("chattr", flag, StorePath);

    protected static bool Run(string command, params string[] args)
    {
        using var p = Process.Start(command, args);
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}


/// <summary>A store that stops taking writes while the game runs.</summary>
public sealed class StoreFailureWhileRunningTests : RunningFailureTests
{
    // Where each fault strikes: the first write, the first write after start-up's first three, the
    // first decision's commit, the third decision's commit (past a race result or two).
    public static TheoryData<string> StoreFaults => new() { "read-only", "busy", "disk full", "I/O error in a decision's commit", "disk full at the first write", "disk full in a later decision" };

    [Theory]
    [MemberData(nameof(StoreFaults))]
    public void A_store_that_fails_after_start_stops_autoplay_with_exit_2_the_reason_and_the_path_within_15_s(string fault)
    {
        // One played level leaves a store with real progress in it, so a lost key or a half-saved
        // decision can show up later.
        var (seedCode, _, seedErr) = AppProcess.Run("--headless", "--autoplay", "--levels", "1", "--data-dir", folder.Path);
        Assert.True(seedCode == 0, seedErr);
        var before = Snapshot();
        // Read after the snapshot has closed the store, so these are the bytes the child process
        // will find.
        var bytes = File.ReadAllBytes(StorePath);

        using var holder = fault == "busy" ? HoldWriteLock() : null;
        bool immutable = fault == "read-only" && MakeReadOnly();
        try
        {
            var info = AppProcess.StartInfo("--headless", "--autoplay", "--levels", "4", "--data-dir", folder.Path);
            // The number before the colon is the SQLite result code to raise, 13 for a full disk
            // and 10 for an I/O error; the part after it says where. The endings of the fault
            // names choose: "first write" gives 13:0, "decision" gives 13:together3, and plain
            // "disk full" gives 13:3.
            if (fault.StartsWith("disk full", StringComparison.Ordinal))
                info.Environment[SqlitePreferences.FaultVariable] = fault.EndsWith("first write", StringComparison.Ordinal) ? "13:0" : fault.EndsWith("decision", StringComparison.Ordinal) ? "13:together3" : "13:3";
            if (fault.StartsWith("I/O error", StringComparison.Ordinal))
                info.Environment[SqlitePreferences.FaultVariable] = "10:together";
            // A failure at start-up comes after the game has started: allow what a start takes on this machine now.
            using var scratch = new TempFolder();
            // Times a one-frame run on a scratch folder, which leaves the seeded store untouched.
            // A machine that needs 3 s to start gets 18 s in all.
            long launch = Environment.TickCount64;
            Assert.Equal(0, AppProcess.Run("--headless", "--frames", "1", "--data-dir", scratch.Path).Code);
            var startUp = TimeSpan.FromMilliseconds(Environment.TickCount64 - launch);
            var (code, stdout, err, took) = RunTimed(info);
            Assert.True(code == 2, $"exit {code}: {err}");
            Assert.True(took < TimeSpan.FromSeconds(15) + startUp, $"{took} from the last result (or the launch) to the exit; a start takes {startUp}");
            // The reason must be a single line, so a stack trace or a second message fails here.
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"the saved progress at '{StorePath}' failed", line);
            Assert.Contains(fault switch
            {
                "read-only" => "readonly",
                "busy" => "busy",
                "I/O error in a decision's commit" => "I/O error",
                _ => "disk is full",
            }, line);
            // The result lines before the failure stay in the output; only the last one must be
            // the error.
            using var last = JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
            Assert.Equal("error", last.RootElement.GetProperty("outcome").GetString());
            Assert.StartsWith("saved progress failed: ", last.RootElement.GetProperty("reason").GetString());
        }
        finally
        {
            // The undo must match what MakeReadOnly did. It runs even when an assertion fails,
            // because an immutable file could not be deleted with the temp folder.
            if (immutable)
                Chattr("-i");
            else if (fault == "read-only")
                Run("chmod", "644", StorePath);
        }
        // The lock is released before the store is opened again below; the using disposes the
        // connection a second time, which does no harm.
        holder?.Dispose();

        // These two faults block every write, so the file must be the same byte for byte. The
        // others let some writes through first, and only the wholeness check below applies to
        // them.
        if (fault is "read-only" or "busy")
            Assert.Equal(bytes, File.ReadAllBytes(StorePath));
        var after = Snapshot();
        // A failed write is no sign of damage, so no moved-aside copy may appear beside the store.
        Assert.Empty(Directory.GetFiles(folder.Path, "preferences.db.*-*"));
        Decisions.AssertWhole(before, after);
    }
}

/// <summary>Level content that cannot be played, and a data folder that is a file.</summary>
public sealed class BadContentProcessTests : RunningFailureTests
{
    /// <summary>
    /// Each replacement leaves the rest of the file as valid JSON syntax, so just the named fault
    /// is met. For roadWidth the old value stays behind the second copy of the key; for skyRotation
    /// it moves to a key of another name. The doubled backslash writes the surrogate as a JSON
    /// escape, not as a broken character in the file.
    /// </summary>
    public static TheoryData<string, string, string, string> BadLevels => new()
    {
        // label, text to find in the last shipped level file, its replacement ("" = no level folder), fault
        { "missing folder", "", "", "the level folder does not exist" },
        { "duplicate key", "\"roadWidth\": ", "\"roadWidth\": 12, \"roadWidth\": ", "$.roadWidth: is given twice" },
        { "lone surrogate", "\"name\": \"", "\"name\": \"\\ud800", "$.name: is not valid text" },
        { "out of range", "\"skyRotation\": ", "\"skyRotation\": 1e308, \"skyRotationWas\": ", "$.skyRotation: 1E+308 is out of range" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void Bad_level_content_stops_the_game_with_exit_6_naming_the_file_the_field_and_the_fault(string label, string find, string replace, string fault)
    {
        var levels = Path.Combine(folder.Path, "levels");
        string file = levels;
        // An empty search text means the folder is never created, and the error must then name the
        // folder itself.
        if (find.Length > 0)
        {
            Directory.CreateDirectory(levels);
            var shipped = Path.Combine(Path.GetDirectoryName(AppProcess.DllPath)!, "levels");
            foreach (var f in Directory.GetFiles(shipped, "*.json"))
                File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            // The file to break is the last in ordinal order, so the loader has to look past the
            // good files before it to report the fault.
            file = Directory.GetFiles(levels, "*.json").Order(StringComparer.Ordinal).Last();
            var text = File.ReadAllText(file);
            Assert.Contains(find, text);
            int at = text.IndexOf(find, StringComparison.Ordinal);
            // Replaces the first occurrence only.
            File.WriteAllText(file, text[..at] + replace + text[(at + find.Length)..]);
        }
        // Both ways of starting must refuse the content; autoplay must also report it as an error
        // result on stdout.
        foreach (var args in new[] { new[] { "--headless", "--frames", "30" }, ["--headless", "--autoplay", "--levels", "1"] })
        {
            var (code, stdout, err) = AppProcess.Run(info => info.Environment["WRECKWAY_LEVELS_DIR"] = levels, [.. args, "--data-dir", folder.Path]);
            Assert.True(code == 6, $"{label}: exit {code}: {err}");
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(find.Length > 0 ? Path.GetFileName(file) : file, line);
            Assert.Contains(fault, line);
            // The fault must be reported as one the game knows, not through a catch-all message.
            Assert.DoesNotContain("unexpected", line);
            if (args.Contains("--autoplay"))
                Assert.Contains("\"outcome\":\"error\"", stdout);
        }
    }

    [Fact]
    public void A_data_dir_that_names_a_file_says_a_folder_is_needed()
    {
        var file = folder.File("not-a-folder");
        File.WriteAllText(file, "mine");
        var (code, _, err) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", file);
        Assert.Equal(2, code);
        Assert.Contains($"'{file}' names a file", err);
        Assert.Contains("must be a folder", err);
        // The file in the way belongs to the player and must keep its content.
        Assert.Equal("mine", File.ReadAllText(file));
    }
}

/// <summary>SIGINT and SIGTERM.</summary>
public sealed class StopSignalTests : RunningFailureTests
{
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public async Task A_stop_signal_finishes_the_frame_logs_a_closing_line_and_exits_128_plus_the_signal(string signal, int expected)
    {
        var info = AppProcess.StartInfo("--headless", "--autoplay", "--data-dir", folder.Path);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        // Mid-race after the first result: the store is in use.
        Assert.NotNull(await p.StandardOutput.ReadLineAsync());
        // The rest of stdout is drained in the background so that a full pipe cannot keep the game
        // from finishing its frame.
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(Run("kill", "-" + signal, p.Id.ToString()));
        Assert.True(p.WaitForExit(10_000), "the game did not stop within 10 s");
        Assert.True(p.ExitCode == expected, $"exit {p.ExitCode}: {await err}");
        Assert.Contains($"Stopped by SIG{signal}", File.ReadAllText(DataFolder.LogPath(folder.Path)));
        await stdout;
        // The run began without a store, so the comparison starts from no keys and every count
        // counts as 0.
        Decisions.AssertWhole(new Dictionary<string, object>(), Snapshot());
    }
}

/// <summary>What a whole decision looks like in the saved keys.</summary>
public static class Decisions
{
    /// <summary>
    /// No decision is half-saved: the level keys agree with each other, cash moved exactly when the
    /// finished count did, and no key that was there before is gone.
    /// </summary>
    public static void AssertWhole(IReadOnlyDictionary<string, object> before, IReadOnlyDictionary<string, object> after, int levelCount = 0)
    {
        // A missing key and one holding text both read as 0, as they do in the store itself.
        int Int(IReadOnlyDictionary<string, object> d, string key) => d.TryGetValue(key, out var v) && v is int i ? i : 0;
        foreach (var key in before.Keys)
            Assert.True(after.ContainsKey(key), $"key '{key}' was lost");
        Assert.True(Int(after, "SelectedLevel") == Int(after, "ClearedLevel"),
            $"SelectedLevel {Int(after, "SelectedLevel")} and ClearedLevel {Int(after, "ClearedLevel")} disagree");
        // The finished count keeps growing while the cleared level wraps around: with 5 levels, a
        // count of 7 goes with cleared level 2. A level count of 0 skips this check.
        if (levelCount > 0)
            Assert.True(Int(after, "CurrentLevel") % levelCount == Int(after, "ClearedLevel"),
                $"CurrentLevel {Int(after, "CurrentLevel")} and ClearedLevel {Int(after, "ClearedLevel")} disagree");
        // A count going from 3 to 4 while the earnings stay at 200 fails, as does the reverse;
        // both moving, or neither, passes.
        bool advanced = Int(after, "CurrentLevel") != Int(before, "CurrentLevel");
        bool paid = Int(after, "TotalEarning") != Int(before, "TotalEarning");
        Assert.True(advanced == paid, $"level advanced: {advanced}, cash paid: {paid} ({Int(before, "TotalEarning")} -> {Int(after, "TotalEarning")})");
        Assert.True(Int(after, "CurrentLevel") >= Int(before, "CurrentLevel"), "the finished count went back");
    }
}
