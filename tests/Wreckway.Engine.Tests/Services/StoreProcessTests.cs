/*
 * Runs the game's executable as child processes on a data folder and checks the exit codes, the
 * output and the preferences database they leave behind. xUnit builds a new instance for each test
 * case, so no two cases share a folder, while runs inside one test do and see each other's saves.
 * The tests open SqlitePreferences themselves only while no child is running: before the start to
 * prepare keys, or after the exit to inspect the result. Expected exit codes tell the refusals
 * apart: 1 for a bad option or scene, 2 for a store that cannot be opened, 3 for no display.
 */
using System.Diagnostics;
using System.Text.Json;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

/// <summary>The store as the game uses it: through the executable, across processes and kills.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_writer_killed_with_SIGKILL_loses_no_key_it_reported_as_saved()
    {
        // Kept across all three rounds, so a key reported in the first must also outlive the two
        // later kills on the same folder.
        var reported = new HashSet<int>();
        for (int round = 0; round < 3; round++)
        {
            using var p = Process.Start(AppProcess.StartInfo("--data-dir", folder.Path, "--store-stress", "0"))!;
            p.StandardInput.Close();
            // Drained without waiting: a full error pipe would block the writer, and its reports
            // would stop.
            _ = p.StandardError.ReadToEndAsync();
            int seen = 0;
            // In milliseconds, so each round has 20 seconds, compared after each line read.
            long deadline = Environment.TickCount64 + 20_000;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                // Only these lines count as a promise: "saved 17" adds 17, the text after the
                // six-character prefix.
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    reported.Add(int.Parse(line[6..]));
                    seen++;
                }
                // The rounds stop after 150, 200 and 250 reports, so the kills land at different
                // points of the writing.
                if (seen >= 150 + round * 50 || Environment.TickCount64 > deadline)
                    break;
            }
            // Process.Kill sends SIGKILL on Linux: no chance to flush or close anything.
            p.Kill();
            // The next round, and the check at the end, must not open the store while the killed
            // process still holds it.
            p.WaitForExit();
            // Without this, a writer that never got going would leave nothing to compare and the
            // test would pass.
            Assert.True(seen > 0, "the writer reported nothing");
        }

        using var store = new SqlitePreferences(DataFolder.PreferencesPath(folder.Path));
        // Null shows that the file left by the kills was opened as it was, not set aside for an
        // empty one.
        Assert.Null(store.MovedAsidePath);
        // Each number stands for two keys, an int and a string, and both must hold the value
        // derived from it. Keys written but not yet reported at the kill are not looked at, since
        // nothing was promised for them.
        var lost = reported.Where(i => store.GetInt($"stress.int.{i}") != i || store.GetString($"stress.str.{i}") != $"value {i}").ToList();
        Assert.Empty(lost);
    }

    [Fact]
    public async Task Two_processes_writing_one_store_both_finish_and_leave_it_whole()
    {
        var infos = Enumerable.Range(0, 2).Select(_ => AppProcess.StartInfo("--data-dir", folder.Path, "--store-stress", "300")).ToList();
        // ToList starts both processes here; a lazy query would not start the second until the
        // first had been dealt with.
        var processes = infos.Select(i => Process.Start(i)!).ToList();
        var errors = processes.Select(p =>
        {
            p.StandardInput.Close();
            // The text is not needed, but the pipe has to be emptied or the child could block on a
            // full one. The error text is kept for the failure message.
            _ = p.StandardOutput.ReadToEndAsync();
            return p.StandardError.ReadToEndAsync();
        }).ToList();
        for (int i = 0; i < processes.Count; i++)
        {
            var p = processes[i];
            // Each process gets two minutes of its own; one that hangs, say on a lock, then fails
            // the test by cancellation instead of stalling it.
            await p.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(2)).Token);
            Assert.True(p.ExitCode == 0, await errors[i]);
            p.Dispose();
        }
        using var store = new SqlitePreferences(DataFolder.PreferencesPath(folder.Path));
        Assert.Null(store.MovedAsidePath);
        // Matches 300 numbers with an int and a string key each: both processes write the same
        // keys, so the second adds no entries.
        Assert.Equal(600, store.All().Count);
    }

    [Fact]
    public void A_garbage_store_is_moved_aside_with_a_warning_and_the_game_still_starts()
    {
        var path = DataFolder.PreferencesPath(folder.Path);
        File.WriteAllText(path, "garbage, not a database");
        var (code, _, err) = AppProcess.Run("--headless", "--frames", "3", "--data-dir", folder.Path);
        Assert.True(code == 0, err);
        // Single fails on none and on two, so the run must have moved the file exactly once.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "preferences.db.unreadable-*"));
        // The old content survives unchanged, so a player's damaged file can still be examined.
        Assert.Equal("garbage, not a database", File.ReadAllText(aside));
        Assert.Contains(path, err);
        Assert.Contains(aside, err);
        Assert.Contains("[warn]", err);
        // The warning has to reach the log file as well as the error stream.
        Assert.Contains(aside, File.ReadAllText(DataFolder.LogPath(folder.Path)));

        using var store = new SqlitePreferences(path);
        Assert.Null(store.MovedAsidePath);
    }

    [Theory]
    [InlineData("--headless", "--frames", "1")]
    [InlineData("--print-prefs")]
    public void A_store_that_cannot_be_opened_stops_the_start_with_the_reason_and_is_left_alone(params string[] args)
    {
        // A folder where the file should be: not a damaged store, so nothing is moved aside.
        var path = DataFolder.PreferencesPath(folder.Path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
        // xUnit packs each row's values into args, so one body serves both the three-word and the
        // one-word command.
        var (code, stdout, err) = AppProcess.Run([.. args, "--data-dir", folder.Path]);
        Assert.Equal(2, code);
        Assert.Contains($"cannot open the saved progress at '{path}'", err);
        Assert.DoesNotContain("Unhandled", err);
        // With --print-prefs a brace would mean that a JSON object was printed for a store that
        // never opened.
        Assert.DoesNotContain("{", stdout);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
        // Looks for entries of either kind, because a store path moved aside here would be a
        // folder, which GetFiles does not list.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "preferences.db.unreadable-*"));
    }

    [Fact]
    public void Without_a_display_the_windowed_game_says_so_and_exits_3_before_touching_the_store()
    {
        // The callback edits the start info before the launch. Both variables go, since either one
        // could still lead the child to a display.
        var (code, _, err) = AppProcess.Run(
            info =>
            {
                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
            },
            "--data-dir", folder.Path);
        Assert.Equal(3, code);
        Assert.Contains("No display found", err);
        Assert.Contains("--headless", err);
        // A missing file proves the order: the display check came before the store was opened,
        // which would have created it.
        Assert.False(File.Exists(DataFolder.PreferencesPath(folder.Path)));
    }

    [Fact]
    public void Print_prefs_writes_every_saved_key_as_one_json_object()
    {
        // The inner block closes the store before the child process opens the same file.
        using (var store = new SqlitePreferences(DataFolder.PreferencesPath(folder.Path)))
        {
            store.SetInt("ClearedLevel", 3);
            // Quotes, angle brackets and a non-ASCII sign must survive both the JSON escaping and
            // the encoding of the output stream.
            store.SetString("Name", "Crash \"Test\" <Dummy> ✓");
            store.SetInt("Neg", -12);
        }
        var (code, stdout, err) = AppProcess.Run("--print-prefs", "--data-dir", folder.Path);
        Assert.True(code == 0, err);
        // Parse throws on anything around the one JSON value, so a stray log line on standard
        // output fails the test too.
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        // Exactly the three keys set above, so printing must not add keys of its own, such as the
        // launch resets.
        Assert.Equal(3, root.EnumerateObject().Count());
        Assert.Equal(3, root.GetProperty("ClearedLevel").GetInt32());
        Assert.Equal(-12, root.GetProperty("Neg").GetInt32());
        Assert.Equal("Crash \"Test\" <Dummy> ✓", root.GetProperty("Name").GetString());
    }

    [Theory]
    [InlineData("--frames -1 --headless", "--frames must be 0 or more")]
    [InlineData("--headless --frames lots", "--frames needs a whole number, not 'lots'")]
    [InlineData("--frames 5", "--frames needs --headless")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--width 10", "--width must be between")]
    [InlineData("--after -2", "--after must be")]
    [InlineData("--seed 1.5", "1.5")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("--skip-splash --scene Gameplay", "--skip-splash starts the gameplay scene")]
    [InlineData("--privacy-url /usr/bin/xterm", "--privacy-url needs an absolute http or https address")]
    [InlineData("--render-scale 2", "--render-scale must be between")]
    public void Bad_options_fail_with_a_clear_reason(string args, string reason)
    {
        // Splitting at spaces means these rows cannot hold an empty value or one with a space;
        // BadNumbers covers those.
        var (code, _, err) = AppProcess.Run(args.Split(' '));
        Assert.Equal(1, code);
        Assert.Contains(reason, err);
    }

    /// <summary>
    /// Three kinds of refusal: text that is not a number of the right form, a whole number beyond
    /// 32 bits such as 99999999999, and a readable number the option does not allow, such as 0
    /// levels or NaN. The value 1e39 is too large for a float.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers => new()
    {
        // option, value, what its message says
        { "--levels", "abc", "--levels needs a whole number, not 'abc'" },
        { "--levels", "1.5", "--levels needs a whole number, not '1.5'" },
        { "--levels", "1e3", "--levels needs a whole number, not '1e3'" },
        { "--levels", "99999999999", "--levels needs a whole number from -2147483648 to 2147483647, not '99999999999'" },
        { "--levels", "", "--levels needs a whole number, not ''" },
        { "--levels", "0", "--levels must be 1 or more" },
        { "--frames", "1e3", "--frames needs a whole number, not '1e3'" },
        { "--frames", "99999999999", "--frames needs a whole number from" },
        { "--frames", "", "--frames needs a whole number, not ''" },
        { "--seed", " 7", "--seed needs a whole number, not ' 7'" },
        { "--seed", "0x10", "--seed needs a whole number, not '0x10'" },
        { "--width", "1.5", "--width needs a whole number, not '1.5'" },
        { "--height", "", "--height needs a whole number, not ''" },
        { "--after", "", "--after needs a number, not ''" },
        { "--after", "NaN", "--after must be a number of seconds" },
        { "--after", "1e39", "--after must be a number of seconds" },
        { "--level", "1.5", "--level needs a whole number, not '1.5'" },
        { "--level", "99999999999", "--level needs a whole number from" },
        { "--frame-rate", "abc", "--frame-rate needs a whole number, not 'abc'" },
        { "--frame-rate", "60.5", "--frame-rate needs a whole number, not '60.5'" },
        { "--render-scale", "", "--render-scale needs a number, not ''" },
        { "--render-scale", "NaN", "--render-scale must be between 0.25 and 1" },
        { "--ad-clip-seconds", "abc", "--ad-clip-seconds needs a number, not 'abc'" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void Every_numeric_option_refuses_a_bad_value_with_exit_1_and_its_own_message(string option, string value, string message)
    {
        // Adds the options the tested one depends on, so that the bad value is the only thing to
        // complain about: --frames, for instance, is refused without --headless. It also has its
        // own case because the default would pass --frames twice.
        string[] rest = option switch
        {
            "--levels" or "--ad-clip-seconds" => ["--headless", "--autoplay"],
            "--frames" => ["--headless"],
            "--width" or "--height" => [],
            _ => ["--headless", "--frames", "1"],
        };
        var (code, stdout, err) = AppProcess.Run([.. rest, option, value]);
        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Contains(message, err);
        Assert.DoesNotContain("Unhandled", err);
        // This is how a .NET stack trace line begins, so a reason followed by a trace fails as
        // well.
        Assert.DoesNotContain("   at ", err);
        Assert.Equal("", stdout.Trim());
    }

    [Fact]
    public void Headless_frames_run_and_exit_0_and_an_unknown_scene_is_refused()
    {
        var (code, stdout, err) = AppProcess.Run("--headless", "--frames", "30", "--data-dir", folder.Path, "--seed", "7");
        Assert.True(code == 0, err);
        Assert.Contains("after 30 frames", stdout);
        Assert.Contains("seed 7", stdout);

        (code, _, err) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", folder.Path, "--scene", "Nowhere");
        // An unknown scene shares exit code 1 with the bad options.
        Assert.Equal(1, code);
        Assert.Contains("Unknown scene 'Nowhere'", err);
    }

    [Fact]
    public void The_game_starts_at_the_splash_and_skip_splash_goes_straight_to_the_race_with_the_launch_resets()
    {
        var (code, _, err) = AppProcess.Run("--headless", "--after", "1.5", "--data-dir", folder.Path);
        Assert.True(code == 0, err);
        using (var store = new SqlitePreferences(DataFolder.PreferencesPath(folder.Path)))
        {
            // The splash has reset the launch keys and is asking; nothing is accepted for the player.
            Assert.Equal(0, store.GetInt("SkinShopFlow"));
            // GetInt gives 0 for a missing key too, so only the list of entries can show that this
            // key was really written.
            Assert.Contains(store.All(), e => e.Key == "RepeatedLevel");
            Assert.DoesNotContain(store.All(), e => e.Key == "privacy" || e.Key == "SelectedLevel");
        }

        (code, _, err) = AppProcess.Run("--headless", "--frames", "3", "--skip-splash", "--data-dir", folder.Path);
        Assert.True(code == 0, err);
        using (var store = new SqlitePreferences(DataFolder.PreferencesPath(folder.Path)))
        {
            Assert.Equal(1, store.GetInt("Banner")); // reset, then requested by the race's first frame
            Assert.Equal(0, store.GetInt("SelectedLevel"));
            // Both runs used the same folder, so skipping the splash must not record an answer to
            // the privacy question either.
            Assert.DoesNotContain(store.All(), e => e.Key == "privacy");
        }
    }
}
