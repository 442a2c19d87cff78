/*
 * Checks which preference writes release analytics events that were held back for want of consent.
 * Each row of Writes queues two events through a ProgressionSink, performs one kind of write
 * through ConsentWatch, and then looks at both the held count and the log file. ConsentWatch wraps
 * the same in-memory store that the consent predicate reads, so a write through it can change the
 * answer and trigger the release.
 */
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>Held analytics events go out when the acceptance is written through the game's store, and only then.</summary>
public sealed class ConsentWatchTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wreckway-consent-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The text picks the branch in the test's switch and the flag says whether the two events
    /// should leave. "another key" has no case of its own and lands in the default branch, as a
    /// mistyped name would.
    /// </summary>
    public static TheoryData<string, bool> Writes => new()
    {
        { "accepted", true },
        { "accepted in a decision", true },
        { "accepted in a decision that failed", false },
        { "another value", false },
        { "another key", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Held_events_go_out_when_the_acceptance_is_written(string write, bool released)
    {
        var store = new MemoryPreferences();
        // Consent means exactly 1, read from the inner store at each call. That is why the row
        // writing 2 must release nothing.
        var consent = new AnalyticsConsent(() => store.GetInt(SaveKeys.Privacy) == 1);
        var prefs = new ConsentWatch(store, consent, SaveKeys.Privacy);
        // The outbox is disposed at the end of this block, before Dispose deletes the folder it
        // logs to.
        using (var outbox = new EventOutbox(new OutboxSettings { LogFolder = folder }))
        {
            var sink = new ProgressionSink(outbox, consent);
            sink.DesignEvent("Before_1");
            sink.DesignEvent("Before_2");
            Assert.Equal(2, consent.Held);

            switch (write)
            {
                case "accepted":
                    prefs.SetInt(SaveKeys.Privacy, 1);
                    break;
                case "accepted in a decision":
                    prefs.WriteTogether(() =>
                    {
                        prefs.SetInt(SaveKeys.Privacy, 1);
                        // Not yet: the decision is not over.
                        Assert.Equal(2, consent.Held);
                        prefs.SetInt(SaveKeys.Banner, 0);
                    });
                    break;
                case "accepted in a decision that failed":
                    Assert.Throws<InvalidOperationException>(() => prefs.WriteTogether(() =>
                    {
                        // The acceptance is set before the throw, so this row shows that a
                        // decision which fails midway releases nothing.
                        prefs.SetInt(SaveKeys.Privacy, 1);
                        throw new InvalidOperationException("disk gone");
                    }));
                    break;
                case "another value":
                    prefs.SetInt(SaveKeys.Privacy, 2);
                    break;
                default:
                    prefs.SetInt(SaveKeys.Banner, 1);
                    break;
            }

            // No further event and no frame: the write alone hands them on.
            Assert.Equal(released ? 0 : 2, consent.Held);
            // The outbox writes on its own thread, so the file is looked at after a flush that
            // must finish within five seconds.
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
            var file = Path.Combine(folder, "analytics-progression.jsonl");
            if (released)
                Assert.Equal(["Before_1", "Before_2"], File.ReadAllLines(file).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
            else
                Assert.False(File.Exists(file));
        }
    }
}
