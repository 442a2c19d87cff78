/*
 * Checks how the remote-settings handler obtains and keeps its AdSequence number. The first test
 * calls Launch repeatedly; each call acts as one run of the game, with a new host and service but
 * the same preferences store, so the store is what carries a value from launch to launch. The
 * second test skips the fetch and hands finished tasks straight to the handler, with a fake
 * service supplying the fetch information. Both set the static RemoteConfig.DefaultInstance and
 * clear it again in a finally block.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>"AdSequence" from a JSON document over real HTTP and from a file, with the last good value kept.</summary>
[Collection(HostCollection.Name)]
public sealed class RemoteConfigTests
{
    /// <summary>
    /// Plays one launch against the given source. The store outlives the call, while service, host
    /// and log sink are disposed on return, after the finally block has cleared the static
    /// instance.
    /// </summary>
    private static (double Value, List<string> Lines, LastFetchStatus Status) Launch(IPreferences store, string? source)
    {
        var lines = new List<string>();
        // The level arrives separately from the text, so warnings get a prefix here by which the
        // test can count them.
        using var sink = Log.AddSink((level, line) => lines.Add((level == LogLevel.Warning ? "warning: " : "") + line));
        using var host = new GameHost(store) { RethrowErrors = true };
        using var service = new JsonRemoteConfigService(source, store, TimeSpan.FromSeconds(2));
        RemoteConfig.DefaultInstance = service;
        try
        {
            var handler = new SceneObject(host, "Remote").AddComponent<RemoteConfigHandler>();
            Assert.Same(handler, RemoteConfigHandler.Instance);
            handler.InitializeRemoteConfig();
            // Continuations come back through the dispatcher: run frames until the fetch has been acted on.
            var until = DateTimeOffset.UtcNow.AddSeconds(10);
            // Three endings stop the wait, and since && binds tighter than ||, the two status
            // checks belong to the last one only. An invalid document logs no closing line of its
            // own, so that ending is recognised by the error line together with the service's
            // status. If none of them comes, the loop gives up after ten seconds.
            while (DateTimeOffset.UtcNow < until && !lines.Any(l => l.StartsWith("Remote data loaded", StringComparison.Ordinal) || l == "Fetch failed for unknown reason" || l == "Fetch encountered an error." && service.Info.LastFetchFailureReason == FetchFailureReason.Invalid && service.Info.LastFetchStatus == LastFetchStatus.Failure))
            {
                host.RunFrame(1f / 60f);
                Thread.Sleep(2);
            }
            host.RunFrames(3);
            // The tuple is built before the host is disposed, so the number is read from a live
            // handler.
            return (handler.adSequence, lines, service.Info.LastFetchStatus);
        }
        finally
        {
            RemoteConfig.DefaultInstance = null;
        }
    }

    /// <summary>
    /// The launches share one store and depend on their order: 3 from the first document, still 3
    /// through five bad ones and a stopped server, then 2.5 from a file.
    /// </summary>
    [Fact]
    public void A_good_document_is_activated_and_kept_and_a_bad_or_missing_one_keeps_it()
    {
        Log.ConsoleEnabled = false;
        try
        {
            var store = new MemoryPreferences();
            using var server = new CollectorServer().Start();

            // Nothing fetched yet and nothing kept: the built-in default.
            server.Document = "{\"AdSequence\": 3, \"Other\": \"x\"}";
            var first = Launch(store, server.Address + "settings.json");
            Assert.Equal(LastFetchStatus.Success, first.Status);
            Assert.Equal(3d, first.Value);
            Assert.Contains("Fetching data...", first.Lines);
            Assert.Contains("Fetch completed successfully!", first.Lines);
            Assert.Contains(first.Lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));

            // Bad documents: one warning each launch, and the kept 3.
            foreach (var bad in new[] { "{\"AdSequence\": \"lots\"}", "[1, 2]", "{\"AdSequence\": 4", "{\"AdSequence\": {\"n\": 4}}", "" })
            {
                // The five are a string where a number belongs, an array as the root, a document
                // cut off before its closing brace, an object as the value, and an empty body. Two
                // of them contain a 4, so taking a partial result would show up as 4 instead of 3.
                server.Document = bad;
                var launch = Launch(store, server.Address + "settings.json");
                Assert.Equal(LastFetchStatus.Failure, launch.Status);
                Assert.Equal(3d, launch.Value);
                Assert.Single(launch.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
                Assert.Contains("Fetch encountered an error.", launch.Lines);
            }

            // The server gone: the kept value again.
            server.Stop();
            var offline = Launch(store, server.Address + "settings.json");
            Assert.Equal(3d, offline.Value);
            Assert.Contains("Fetch failed for unknown reason", offline.Lines);
            Assert.Single(offline.Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("cannot be read"));

            // A file path works the same way, and replaces the kept value.
            var file = Path.Combine(Path.GetTempPath(), "wreckway-remote-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, "{\"AdSequence\": 2.5}");
            try
            {
                Assert.Equal(2.5d, Launch(store, file).Value);
                // Nothing exists at this path, so the 2.5 has to come from the store, which shows
                // that the file's number has displaced the 3.
                Assert.Equal(2.5d, Launch(store, file + ".missing").Value);
            }
            finally
            {
                File.Delete(file);
            }
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// In each case the first expected line follows from how the task ended, and a second one, if
    /// there is any, from the fetch information. No case reports Success, so nothing may be
    /// activated.
    /// </summary>
    [Fact]
    public void Fetch_outcomes_follow_the_fetch_information()
    {
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        using var host = new GameHost { RethrowErrors = true };
        var fake = new FakeRemote();
        RemoteConfig.DefaultInstance = fake;
        try
        {
            var handler = new SceneObject(host, "Remote").AddComponent<RemoteConfigHandler>();
            // Differs from the 9 that the fake answers for every key, so an unwanted activation
            // would change it visibly.
            handler.adSequence = 7;
            var throttledUntil = new DateTimeOffset(2026, 12, 25, 18, 0, 0, TimeSpan.Zero);
            (Task Task, RemoteFetchInfo Info, string Expected)[] cases =
            [
                (Task.FromCanceled(new CancellationToken(true)), new(LastFetchStatus.Pending, FetchFailureReason.Error, default, default), "Fetch canceled.|Latest Fetch call still pending."),
                (Task.FromException(new IOException("x")), new(LastFetchStatus.Failure, FetchFailureReason.Throttled, throttledUntil, default), "Fetch encountered an error.|Fetch throttled until 2026-12-25 18:00:00Z"),
                (Task.CompletedTask, new(LastFetchStatus.Failure, FetchFailureReason.Error, default, default), "Fetch completed successfully!|Fetch failed for unknown reason"),
                (Task.CompletedTask, new(LastFetchStatus.Failure, FetchFailureReason.Invalid, default, default), "Fetch completed successfully!"),
            ];
            foreach (var (task, info, expected) in cases)
            {
                // Emptied for each case because the joined text must match in full: an extra,
                // missing or reordered line fails.
                lines.Clear();
                fake.Info = info;
                RemoteConfigHandler.FetchComplete(task);
                host.RunFrames(2);
                Assert.Equal(expected, string.Join("|", lines));
                Assert.Equal(7d, handler.adSequence);
            }
        }
        finally
        {
            RemoteConfig.DefaultInstance = null;
        }
    }

    private sealed class FakeRemote : IRemoteConfigService
    {
        public RemoteFetchInfo Info { get; set; } = new(LastFetchStatus.Pending, FetchFailureReason.Error, default, default);

        public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => Task.CompletedTask;

        public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

        public Task<bool> ActivateAsync() => Task.FromResult(true);

        public RemoteValue GetValue(string key) => new("9");
    }
}
