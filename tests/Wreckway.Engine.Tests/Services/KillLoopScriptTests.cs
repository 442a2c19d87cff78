/*
 * Runs the kill-loop script under bash as a child process and judges it by its exit code and the
 * summary line it prints. The test finds the script by walking up from the test binaries to the
 * solution folder, then passes the kill count, the data folder and the game's DLL. After the exit
 * it matches the collected output against the generated pattern and requires zero torn, lost and
 * moved-aside counts.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Wreckway.Engine.Tests.Services;

/// <summary>scripts/kill-loop at a small count: random kills during autoplay on one data folder.</summary>
public sealed partial class KillLoopScriptTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Random_kills_during_autoplay_tear_no_decision_and_lose_no_key()
    {
        var script = Path.Combine(RepositoryRoot(), "scripts", "kill-loop");
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add("8");
        info.ArgumentList.Add(folder.Path);
        info.Environment["WRECKWAY_DLL"] = AppProcess.DllPath;
        // Every other kill lands just after a race result, so decisions are always among the kills.
        info.Environment["WRECKWAY_KILL_WAIT"] = "1 5";
        using var p = Process.Start(info)!;
        // Both pipes are drained while the script runs, since a full pipe would block it and the
        // wait below would only end at the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await p.WaitForExitAsync(limit.Token);
        var output = await stdout;
        var errors = await stderr;
        Assert.True(p.ExitCode == 0, output + errors);
        var summary = Summary().Match(output);
        Assert.True(summary.Success, output);
        Assert.Equal("0", summary.Groups["torn"].Value);
        Assert.Equal("0", summary.Groups["lost"].Value);
        Assert.Equal("0", summary.Groups["moved"].Value);
        // Zero torn decisions prove nothing if no decision was saved before a kill, so at least
        // one is required.
        Assert.True(int.Parse(summary.Groups["saved"].Value) > 0, "no kill came after a decision: " + output);
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Wreckway.sln")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Wreckway.sln not found above the test folder.");
    }

    /// <summary>
    /// The literal 8 must match the count passed to the script, otherwise nothing matches and the
    /// test fails.
    /// </summary>
    [GeneratedRegex(@"kills 8, runs that finished first \d+, decisions saved (?<saved>\d+), torn decisions (?<torn>\d+), lost keys (?<lost>\d+), stores moved aside (?<moved>\d+)")]
    private static partial Regex Summary();
}
