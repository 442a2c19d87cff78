/*
 * Checks how command-line arguments and environment variables become service settings, and what
 * those settings install. The first test works on the ServiceOptions object registered in
 * AppCommandLine.Extensions, which outlives the test, so it swaps the environment lookup and puts
 * the real one back afterwards. The second bypasses parsing, installs the services into a
 * temporary folder and looks at the files left once the host is disposed.
 */
using Wreckway.App;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>The collector, analytics switch and remote-settings options, from the command line and the environment.</summary>
[Collection(HostCollection.Name)]
public sealed class ServiceOptionsTests
{
    /// <summary>
    /// A collector with the wrong scheme is treated by its source: file: on the command line ends
    /// with exit code 1, while ftp: in the variable is passed over and leaves the collector null.
    /// Rows with exit code 1 are checked for the code alone, so their remaining columns have no
    /// effect.
    /// </summary>
    [Theory]
    [InlineData("", "", 0, null, true, null)]
    [InlineData("--analytics-collector http://127.0.0.1:9/c", "", 0, "http://127.0.0.1:9/c", true, null)]
    [InlineData("", "WRECKWAY_ANALYTICS_COLLECTOR=https://stats.example/in", 0, "https://stats.example/in", true, null)]
    [InlineData("", "WRECKWAY_ANALYTICS_COLLECTOR=ftp://stats.example/in", 0, null, true, null)]
    [InlineData("--analytics-collector file:///etc/passwd", "", 1, null, true, null)]
    [InlineData("--no-analytics", "", 0, null, false, null)]
    [InlineData("", "WRECKWAY_ANALYTICS=off", 0, null, false, null)]
    [InlineData("", "WRECKWAY_ANALYTICS=0", 0, null, false, null)]
    [InlineData("--remote-config /tmp/settings.json", "", 0, null, true, "/tmp/settings.json")]
    [InlineData("", "WRECKWAY_REMOTE_CONFIG=http://127.0.0.1:9/s.json", 0, null, true, "http://127.0.0.1:9/s.json")]
    [InlineData("--ad-clip-seconds 2", "", 1, null, true, null)]
    [InlineData("--autoplay --ad-clip-seconds -1", "", 1, null, true, null)]
    public void Options_and_variables_are_read_and_checked(string args, string variable, int exit, string? collector, bool enabled, string? remote)
    {
        var set = AppCommandLine.Extensions.OfType<ServiceOptions>().Single();
        var env = new Dictionary<string, string>();
        if (variable.Length > 0)
            env[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];
        // Names outside the row come back as null, so variables set on the machine cannot
        // influence the result.
        set.UseEnvironment(name => env.GetValueOrDefault(name));
        try
        {
            using var quiet = Log.AddSink((_, _) => { });
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            // The callback returns 0, so a 1 has to come from the handling of the options.
            int code = AppCommandLine.Invoke(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), _ => 0, new StringWriter(), new StringWriter());
            Log.ConsoleEnabled = console;
            Assert.Equal(exit, code);
            if (exit != 0)
                return;
            Assert.Equal(collector, set.Settings.Collector?.ToString());
            Assert.Equal(enabled, set.Settings.AnalyticsEnabled);
            Assert.Equal(remote, set.Settings.RemoteConfig);
        }
        finally
        {
            set.UseEnvironment(Environment.GetEnvironmentVariable);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Turned_off_analytics_write_nothing(bool enabled)
    {
        var folder = Directory.CreateTempSubdirectory("wreckway-services-").FullName;
        try
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(SaveKeys.Privacy, 1);
            // The host gets a block of its own because its disposal writes the queued events; the
            // file checks below need that to have happened.
            using (var host = new GameHost(prefs))
            {
                ServiceOptions.Install(host, folder, new ServiceSettings(null, enabled, null));
                Assert.IsType<DesktopAdService>(AdService.instance);
                Assert.NotNull(RemoteConfigHandler.Instance);
                AnalyticsManager.LogLevelStart(1);
                host.RunFrames(2);
            }
            // The host took its services with it, writing out what was queued.
            Assert.Null(AdService.instance);
            Assert.Null(AnalyticsServices.Progression);
            // Both rows log the same level start, so the switch alone decides whether this file
            // appears.
            Assert.Equal(enabled, File.Exists(Path.Combine(folder, "analytics", "analytics-progression.jsonl")));
            Assert.False(File.Exists(Path.Combine(folder, ServiceOptions.QueueFileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
