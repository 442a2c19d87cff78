/*
 * Runs the analytics sinks and their EventOutbox against a local HTTP collector, the outbox's
 * files and its SQLite queue. Most tests take Settings, open an outbox, connect it with Wire,
 * report through AnalyticsManager and run a host frame so that queued metrics events reach the
 * outbox. They then wait with WaitFor or Flush and compare what the collector, the files or the
 * queue hold. Another test starts the real game as a child process and kills it, and the first one
 * measures only the formatting of events. Each test has its own temporary folder, while the
 * analytics services and the console log switch are static and are reset in Dispose.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Wreckway.App;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>The analytics sinks and their outbox against a real local HTTP collector.</summary>
[Collection(HostCollection.Name)]
public sealed class AnalyticsDeliveryTests : IDisposable
{
    /// <summary>
    /// A new name for every test, so no queue or log file is shared with another test or an earlier
    /// run.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wreckway-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsDeliveryTests()
    {
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        AnalyticsServices.Clear();
        Log.ConsoleEnabled = true;
        // Pooled connections keep database files open, and on Windows an open file would stop the
        // folder from being deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            // Clean-up is best effort: a file still in use leaves the folder in the temp directory
            // and does not fail the test.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Waits are in milliseconds, so failed posts are retried many times within one test. A batch
    /// of 7 makes 40 events need at least six posts (5 x 7 + 5). Outboxes of the same test share
    /// one queue file, so a later one opens what an earlier one left. A null collector still writes
    /// the log files.
    /// </summary>
    private OutboxSettings Settings(Uri? collector, int maxQueued = 20_000) => new()
    {
        LogFolder = Path.Combine(folder, "analytics"),
        Collector = collector,
        QueuePath = Path.Combine(folder, "analytics-queue.db"),
        MaxQueued = maxQueued,
        BatchSize = 7,
        FirstBackOff = TimeSpan.FromMilliseconds(40),
        MaxBackOff = TimeSpan.FromMilliseconds(200),
        PostTimeout = TimeSpan.FromSeconds(2),
        IdleWait = TimeSpan.FromMilliseconds(100),
    };

    private static void Wire(EventOutbox outbox, IPreferences prefs, GameHost host)
    {
        // Consent is a function that reads the preference when asked, so a key set after Wire
        // still takes effect on the same outbox.
        var consent = new AnalyticsConsent(() => prefs.GetInt(SaveKeys.Privacy) == 1);
        AnalyticsServices.Progression = new ProgressionSink(outbox, consent);
        AnalyticsServices.EventHandler = new EventSink(outbox, consent);
        AnalyticsServices.Metrics = new MetricsSink(outbox, consent);
        AnalyticsServices.Attribution = new AttributionSink(outbox, consent);
        AnalyticsServices.Dispatcher = host.Dispatcher;
    }

    /// <summary>
    /// Asks every 10 ms until the time is up. The last check after the loop counts a condition that
    /// came true during the final sleep.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var until = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (DateTimeOffset.UtcNow < until)
        {
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [Fact]
    public void A_thread_prepared_at_start_up_formats_its_first_event_as_cheaply_as_any_other_and_takes_no_sequence_number()
    {
        KeyValuePair<string, object?>[] fields = [new("level", 3), new("car", "Van"), new("speed", 41.5), new("cash", 12L), new("nothing", null)];
        // Starts at -1, a value no measurement gives, so a thread that never ran its body fails
        // the checks below.
        long firstBytes = -1, preparedBytes = -1, steadyBytes = -1;
        string first = "", second = "";
        // Fresh threads: each makes its own buffer and writer.
        var cold = new Thread(() =>
        {
            // The counter belongs to the calling thread, so each reading has to be taken on the
            // thread being measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            AnalyticsSink.Format("event", "event", "race", fields, counted: true);
            firstBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A second counted line, formatted after the measured one. Its number is the last that
            // the cold thread takes, and the warm thread's first must follow it.
            first = System.Text.Encoding.UTF8.GetString(AnalyticsSink.Format("event", "event", "race", fields, counted: true));
        });
        cold.Start();
        // The cold thread ends before the warm one starts; running side by side they could take
        // sequence numbers in any order.
        cold.Join();
        var warm = new Thread(() =>
        {
            AnalyticsSink.PrepareThread();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var line = AnalyticsSink.Format("event", "event", "race", fields, counted: true);
            preparedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Decoding makes a string, so it stays outside both measurements, and it is done
            // before Format runs again on this thread.
            second = System.Text.Encoding.UTF8.GetString(line);
            before = GC.GetAllocatedBytesForCurrentThread();
            AnalyticsSink.Format("event", "event", "race", fields, counted: false);
            steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        warm.Start();
        warm.Join();
        // The fields come as a span: nothing is left, as at every event.
        Assert.Equal(0, steadyBytes);
        Assert.Equal(steadyBytes, preparedBytes);
        // The margin of 1000 bytes proves that the cold thread really paid for its buffer and
        // writer, so the zero on the prepared thread means something.
        Assert.True(firstBytes > steadyBytes + 1000, $"an unprepared thread makes its buffer and writer at its first event ({firstBytes} B)");
        // The preparation took no number: the two lines follow each other.
        long Seq(string line) => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("seq").GetInt64();
        Assert.Equal(Seq(first) + 1, Seq(second));
        Assert.Contains("\"level\":3,\"car\":\"Van\",\"speed\":41.5,\"cash\":12,\"nothing\":null", second);
    }

    [Fact]
    public void A_metrics_event_is_queued_for_the_main_thread_without_taking_from_the_heap_and_arrives_whole()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Privacy, 1);
        using var host = new GameHost(prefs);
        // The arrays are made ahead, so building the arguments does not count towards the measured
        // bytes.
        string[] house = ["House_Interstitial", "Level_Complete_Interstitial"], level = ["Complete_Level_", "Complete_Level_2"];
        long queued;
        using (var outbox = new EventOutbox(Settings(null)))
        {
            Wire(outbox, prefs, host);
            // Warm: the kept events are shared with other tests' events, so keep a few spare.
            for (int i = 0; i < 16; i++)
                AnalyticsManager.ReportCustomEvent(AnalyticsType.Extras, house);
            // Delivers the sixteen warm-up events, which frees their kept event objects for the
            // two measured reports.
            host.RunFrame(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            AnalyticsManager.ReportCustomEvent(AnalyticsType.Extras, house);
            AnalyticsManager.ReportCustomEvent(AnalyticsType.GameData, level);
            queued = GC.GetAllocatedBytesForCurrentThread() - before;
            host.RunFrame(1f / 60f);
            // Waits for the outbox to work off its events; the file is read only after the outbox
            // is disposed.
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(0, queued);
        var lines = File.ReadAllLines(Path.Combine(folder, "analytics", "analytics-metrics.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("payload").GetString())).ToList();
        (string, string) houseLine = ("Extras", "{\"House_Interstitial\":\"Level_Complete_Interstitial\"}");
        // Seventeen house lines are the 16 warm-up events plus the measured one, followed by the
        // single GameData event.
        Assert.Equal([.. Enumerable.Repeat(houseLine, 17), ("GameData", "{\"Complete_Level_\":\"Complete_Level_2\"}")], lines);
    }

    [Fact]
    public void Events_reach_the_collector_in_order_only_after_consent_and_land_in_their_files()
    {
        using var server = new CollectorServer().Start();
        var prefs = new MemoryPreferences();
        using var host = new GameHost(prefs);
        // Never accepted: nothing is written or sent, not even at the end.
        using (var outbox = new EventOutbox(Settings(server.Address)))
        {
            Wire(outbox, prefs, host);
            AnalyticsManager.LogLevelStart(98);
            host.RunFrame(1f / 60f);
        }
        // Even the log folder is missing, so the event without consent reached neither disk nor
        // collector, and disposing the outbox did not push it out.
        Assert.False(Directory.Exists(Path.Combine(folder, "analytics")));
        Assert.Empty(server.Received);

        using (var outbox = new EventOutbox(Settings(server.Address)))
        {
            // Accepting reports its event just before the key is set: it is held, then sent first.
            Wire(outbox, prefs, host);
            AnalyticsManager.LogOpenFirst();
            host.RunFrame(1f / 60f);
            // Longer than the 100 ms idle wait of Settings, so the outbox has had time for a round
            // in which it could have sent the held event.
            Thread.Sleep(150);
            Assert.Empty(server.Received);
            prefs.SetInt(SaveKeys.Privacy, 1);
            for (int level = 1; level <= 30; level++)
                AnalyticsManager.LogLevelStart(level);
            AnalyticsManager.LogLevelCompleteFailed(3, 2.9f);
            AnalyticsManager.ReportRevenue_Admob(new AdmobAdValue(12500, "EUR"), new AdImpressionData("unit", AdFormat.Rewarded));
            host.RunFrame(1f / 60f);
            // One Open_First, 30 level starts, one failed level and one revenue report make 33
            // metrics lines.
            Assert.True(WaitFor(() => server.Received.Count(r => r.Path == "/metrics") >= 33), "every event arrives");
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        }

        // The event reported to the first outbox is gone for good: consent given later does not
        // bring it back.
        Assert.Empty(server.Named("Start_Level_98"));
        var progression = server.Received.Where(r => r.Path == "/progression").Select(r => r.Line).ToList();
        // The held Open_First comes first, then levels 1 to 30, then the failure: 32 progression
        // lines in the order of the calls.
        var expected = Enumerable.Range(1, 30).Select(n => $"Start_Level_{n}").Prepend("Open_First").Append("Fail_Level_3").ToList();
        Assert.Equal(expected, progression.Select(Name).ToList());
        Assert.Contains("\"score\":2", progression[^1]);
        // The payload is JSON kept as a string inside the JSON line, so its quotes arrive escaped.
        Assert.Contains(server.Received, r => r.Path == "/metrics" && r.Line.Contains("\"payload\":\"{\\\"Level_3\\\":\\\"Level_Fail\\\"}\""));
        Assert.Contains(server.Received, r => r.Path == "/attribution" && r.Line.Contains("admob_sdk"));
        Assert.Contains(server.Received, r => r.Path == "/event" && r.Line.Contains("\"name\":\"ad_impression\"") && r.Line.Contains("\"currency\":\"EUR\""));
        // The same lines are in each stream's own file.
        var file = File.ReadAllLines(Path.Combine(folder, "analytics", "analytics-progression.jsonl"));
        Assert.Equal(expected, file.Select(Name).ToList());
    }

    [Fact]
    public void A_collector_that_is_down_then_back_loses_nothing_and_a_full_queue_drops_the_oldest()
    {
        // Created but not started: its address is known, but nothing answers there until Start is
        // called.
        var server = new CollectorServer();
        var prefs = new MemoryPreferences();
        prefs.SetInt(SaveKeys.Privacy, 1);
        using var host = new GameHost(prefs);
        using (var outbox = new EventOutbox(Settings(server.Address)))
        {
            Wire(outbox, prefs, host);
            for (int i = 0; i < 40; i++)
                AnalyticsManager.LogCustomFTUXEvent("Down_" + i);
            // Two failures in a row show that the outbox tries again after the first; all 40
            // events must still be queued then.
            Assert.True(WaitFor(() => outbox.ConsecutiveFailures >= 2), "posts fail while the collector is down");
            Assert.Equal(40, outbox.Queued);
            server.Start();
            Assert.True(WaitFor(() => outbox.Queued == 0));
            // Comparing the whole sequence catches lost, doubled and reordered events at once,
            // across all the batches.
            Assert.Equal(Enumerable.Range(0, 40).Select(i => "Down_" + i), server.Received.Select(r => Name(r.Line)));
            Assert.Equal(0, outbox.Dropped);
        }
        server.Dispose();

        // A bounded queue: with the collector gone, the newest 10 of 25 stay.
        File.Delete(Path.Combine(folder, "analytics-queue.db"));
        // Nothing listens on this free port, so no event can leave the queue by being sent.
        using (var outbox = new EventOutbox(Settings(new Uri($"http://127.0.0.1:{CollectorServer.FreePort()}/"), maxQueued: 10)))
        {
            for (int i = 0; i < 25; i++)
                outbox.Add("event", $"{{\"name\":\"E{i}\"}}");
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
            Assert.Equal(10, outbox.Queued);
            // 25 added less 10 kept gives 15 dropped, which are E0 to E14.
            Assert.Equal(15, outbox.Dropped);
        }
        using var check = new SqliteConnection($"Data Source={Path.Combine(folder, "analytics-queue.db")};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        // Ids grow with each added line, so the lowest one is the oldest survivor: E15.
        cmd.CommandText = "SELECT line FROM outbox ORDER BY id LIMIT 1";
        Assert.Equal("{\"name\":\"E15\"}", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_killed_game_loses_no_queued_event()
    {
        var data = Path.Combine(folder, "game");
        // Consent is saved and the database closed before the game starts, so the child process
        // finds it on its first read.
        using (var prefs = new SqlitePreferences(DataFolder.PreferencesPath(DataFolder.Ensure(data))))
            prefs.SetInt(SaveKeys.Privacy, 1);
        // One port for both runs: the first finds it closed, and the second finds the collector
        // listening there.
        int port = CollectorServer.FreePort();
        var queue = Path.Combine(data, ServiceOptions.QueueFileName);

        // The collector is down: the level-start events wait in the queue when the game is killed.
        using (var game = StartGame(data, port, frames: 1_000_000))
        {
            // The child has to start the runtime and load the scene first, hence up to 60 seconds.
            // Its million frames keep it from ending by itself before the kill.
            Assert.True(WaitFor(() => QueuedIds(queue).Count >= 3, 60), "the game queues its events");
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        // Read again after the kill, since the game may have queued more events after the wait
        // above ended.
        var queued = QueuedIds(queue);
        Assert.NotEmpty(queued);

        using var server = new CollectorServer(port).Start();
        using (var game = StartGame(data, port, frames: 400))
        {
            // Matching by event id tells the killed run's events from those that the second run
            // makes itself.
            Assert.True(WaitFor(() => queued.All(id => server.Received.Any(r => r.Line.Contains(id))), 60), "the killed run's events arrive");
            game.Kill(entireProcessTree: true);
        }
    }

    private static Process StartGame(string data, int port, int frames)
    {
        // The app's own assembly is run with the dotnet command, so the child is the same build
        // that the tests use.
        var dll = typeof(AppRunner).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--headless", "--scene", "Gameplay", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--analytics-collector", $"http://127.0.0.1:{port}/" })
            info.ArgumentList.Add(arg);
        // The child would inherit this variable from the test's environment; without it, the
        // arguments decide the analytics settings.
        info.Environment.Remove(ServiceOptions.AnalyticsVariable);
        var p = Process.Start(info)!;
        // The output is read and thrown away. If nobody read it, a full pipe would block the game
        // in the middle of its run.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Returns the ids of the waiting events, oldest first. A missing file or a database not yet
    /// ready gives an empty or partial list instead of an error, so WaitFor can simply ask again.
    /// </summary>
    private static List<string> QueuedIds(string queue)
    {
        var ids = new List<string>();
        if (!File.Exists(queue))
            return ids;
        try
        {
            // Read-only and unpooled, because the game is using the same file: this reader changes
            // nothing and keeps no handle afterwards.
            using var c = new SqliteConnection($"Data Source={queue};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT line FROM outbox ORDER BY id";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var line = reader.GetString(0);
                // The marker "id":" is six characters long, so adding 6 lands on the first
                // character of the id, which is 32 characters long.
                int at = line.IndexOf("\"id\":\"", StringComparison.Ordinal) + 6;
                ids.Add(line.Substring(at, 32));
            }
        }
        catch (SqliteException)
        {
            // Still being made by the game.
        }
        return ids;
    }

    /// <summary>
    /// Cuts the event name out of a JSON line without parsing it: the marker is 8 characters long,
    /// and the name runs to the next quote, so {"name":"E15"} gives E15. The line must hold a name,
    /// and one with an escaped quote would be cut short.
    /// </summary>
    private static string Name(string line)
    {
        int at = line.IndexOf("\"name\":\"", StringComparison.Ordinal) + 8;
        return line[at..line.IndexOf('"', at)];
    }
}
