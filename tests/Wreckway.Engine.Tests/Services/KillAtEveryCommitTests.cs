using System.Diagnostics;
using System.Text.RegularExpressions;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

/// <summary>
/// Kills the game at each fsync of a decision in turn (strace's fault injection), so every commit of
/// the store is interrupted once, and checks that the keys of the decision are all saved or none.
/// The runs are deterministic (fixed seed, fixed frame length), so the whole states before and
/// after each decision are known from runs that are not killed.
/// </summary>
public sealed partial class KillAtEveryCommitTests : IDisposable
{
    private const string Seed = "7";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // The winning keys: cash, level progress and the unlock bar's steps. A car the win gives (its unlock
    // key, the selected car) is checked as a group of its own, and never without the win.
    private static readonly string[] WinKeys = ["TotalEarning", "ClearedLevel", "CurrentLevel", "SelectedLevel", "DFCS2", "DFCS4", "ReadyToUnlockNextVehicleLoop"];

    public static TheoryData<string> Decisions => new() { "win", "video win that fills the bar and gives car 1" };

    [StraceTheory]
    [MemberData(nameof(Decisions))]
    public async Task A_kill_at_any_commit_of_a_decision_leaves_all_of_it_or_none(string decision)
    {
        bool second = decision.Contains("car 1", StringComparison.Ordinal);
        string[] choices = second ? ["--on-win", "video"] : ["--on-win", "nothanks"];
        var start = Path.Combine(folder.Path, "start");
        Directory.CreateDirectory(start);
        // The two-win bar fills with the second win.
        if (second)
            Assert.Equal(0, (await Game(start, null, "--levels", "1")).Code);
        var before = Read(start);

        // The keys the scene start writes (before the race is decided) are not part of the decision:
        // 5 s into the race, after the splash's second and its 7-s loading screen.
        var started = Copy(start, "started");
        Assert.Equal(0, (await Game(started, null, "--after", "13")).Code);
        var startKeys = Changed(before, Read(started));

        var whole = Copy(start, "whole");
        var (code, attempt, err) = await Game(whole, "-c", choices);
        Assert.True(code == 0, err);
        // A change of outcome (a loss) would test another decision than the one named.
        Assert.Contains("\"outcome\":\"win\"", attempt);
        int fsyncs = int.Parse(FsyncCount().Match(err).Groups[1].Value);
        var after = Read(whole);
        var decided = Changed(before, after).Except(startKeys).ToList();
        var win = decided.Intersect(WinKeys).ToList();
        var given = decided.Except(WinKeys).ToList();
        Assert.Contains("ClearedLevel", win);
        Assert.Contains("CurrentLevel", win);
        Assert.Contains("TotalEarning", win);
        if (second)
            Assert.Contains("Vehicle1", given);

        using var turns = new SemaphoreSlim(4);
        var kills = Enumerable.Range(1, fsyncs).Select(async n =>
        {
            await turns.WaitAsync();
            try
            {
                var run = Copy(start, $"kill-{n}");
                var (killedCode, _, _) = await Game(run, $"inject=fsync:signal=SIGKILL:when={n}", choices);
                Assert.True(killedCode != 0, $"fsync {n} of {fsyncs}: the game was not killed");
                var state = Read(run);
                foreach (var (name, keys) in new[] { ("win", win), ("car given", given) })
                {
                    bool all = keys.All(k => Same(state, after, k));
                    bool none = keys.All(k => Same(state, before, k));
                    Assert.True(all || none, $"fsync {n} of {fsyncs}: a half-saved {name}: " +
                        string.Join(", ", keys.Select(k => $"{k} {Show(before, k)} -> {Show(state, k)} (whole: {Show(after, k)})")));
                }
                if (given.Count > 0 && given.All(k => Same(state, after, k)))
                    Assert.True(win.All(k => Same(state, after, k)), $"fsync {n}: a car given without its win");
                foreach (var key in before.Keys)
                    Assert.True(state.ContainsKey(key), $"fsync {n}: key '{key}' was lost");
                if (state.TryGetValue("SelectedLevel", out var selected))
                    Assert.True(Equals(selected, state.GetValueOrDefault("ClearedLevel", 0)), $"fsync {n}: SelectedLevel {selected} but ClearedLevel {Show(state, "ClearedLevel")}");
                return win.All(k => Same(state, after, k));
            }
            finally
            {
                turns.Release();
            }
        }).ToList();
        var outcomes = await Task.WhenAll(kills);
        // The last kill points come after the decision's commit: both sides were reached.
        Assert.Contains(true, outcomes);
        Assert.Contains(false, outcomes);
    }

    private string Copy(string from, string name)
    {
        var to = Path.Combine(folder.Path, name);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>Runs one autoplay attempt, under strace when <paramref name="strace"/> is given: "-c" counts the fsyncs, else it injects.</summary>
    private static async Task<(int Code, string Out, string Err)> Game(string dataDir, string? strace, params string[] extra)
    {
        // Straight into the gameplay scene: the splash's loading screen only adds time before the race.
        string[] args = ["--headless", "--autoplay", "--skip-splash", "--seed", Seed, "--data-dir", dataDir];
        if (!extra.Contains("--after") && !extra.Contains("--levels"))
            args = [.. args, "--levels", "1"];
        var info = AppProcess.StartInfo([.. args, .. extra]);
        if (strace != null)
        {
            info.FileName = "strace";
            string[] prefix = strace == "-c"
                ? ["-f", "-c", "-e", "trace=fsync", "-o", "/dev/stderr", "dotnet"]
                : ["-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", strace, "dotnet"];
            for (int i = 0; i < prefix.Length; i++)
                info.ArgumentList.Insert(i, prefix[i]);
        }
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    private static Dictionary<string, object> Read(string dataDir)
    {
        using var store = new SqlitePreferences(DataFolder.PreferencesPath(dataDir));
        Assert.Null(store.MovedAsidePath);
        Assert.Empty(store.LostKeys);
        return store.All().ToDictionary(kv => kv.Key, kv => kv.Value);
    }

    private static HashSet<string> Changed(Dictionary<string, object> a, Dictionary<string, object> b) =>
        [.. a.Keys.Union(b.Keys).Where(k => !Same(a, b, k))];

    private static bool Same(Dictionary<string, object> a, Dictionary<string, object> b, string key) =>
        a.TryGetValue(key, out var x) == b.TryGetValue(key, out var y) && Equals(x, y);

    private static string Show(Dictionary<string, object> d, string key) => d.TryGetValue(key, out var v) ? $"{v}" : "(none)";

    // strace -c's row: % time, seconds, usecs/call, calls, [errors], syscall.
    [GeneratedRegex(@"^\s*[\d.]+\s+[\d.]+\s+\d+\s+(\d+)\s+(?:\d+\s+)?fsync\s*$", RegexOptions.Multiline)]
    private static partial Regex FsyncCount();
}

/// <summary>A theory that needs strace (its fault injection kills the game at a chosen system call).</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public StraceTheoryAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "strace"))))
            Skip = "strace is not installed (.ci/run installs it).";
    }
}
