using System.Text.Json;
using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Ads;

/// <summary>Events held before the privacy policy is accepted, kept as bytes: whole, in order, and without garbage.</summary>
public sealed class HeldEventsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wreckway-held-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] Names(string stream) =>
        File.ReadAllLines(Path.Combine(folder, "analytics-" + stream + ".jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();

    // Released at different points of the buffer's life: grown only, just after a move back to the
    // front, and well after one.
    [Theory]
    [InlineData(AnalyticsConsent.MaxHeld + 60)]
    [InlineData(AnalyticsConsent.MaxHeld * 2)]
    [InlineData(AnalyticsConsent.MaxHeld * 2 + 100)]
    [InlineData(AnalyticsConsent.MaxHeld * 3 + 17)]
    [InlineData(AnalyticsConsent.MaxHeld * 4)]
    public void Held_lines_come_out_whole_and_in_order_after_the_buffer_moves_grows_and_drops_the_oldest(int total)
    {
        var store = new MemoryPreferences();
        var consent = new AnalyticsConsent(() => store.GetInt(SaveKeys.Privacy) == 1);
        var names = new List<string>();
        using (var outbox = new EventOutbox(new OutboxSettings { LogFolder = folder }))
        {
            var sink = new ProgressionSink(outbox, consent);
            // Lengths from a few bytes to 2.4 KB: the hold outgrows its first buffer, and once full
            // (the oldest dropped) its live lines are moved back to the front again and again.
            var random = new Random(7);
            for (int i = 0; i < total; i++)
            {
                string name = "E" + i + "_" + new string((char)('a' + i % 26), random.Next(0, 2400));
                names.Add(name);
                sink.DesignEvent(name);
            }
            Assert.Equal(AnalyticsConsent.MaxHeld, consent.Held);
            Assert.Equal(total - AnalyticsConsent.MaxHeld, consent.Dropped);
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
            Assert.False(File.Exists(Path.Combine(folder, "analytics-progression.jsonl")));

            store.SetInt(SaveKeys.Privacy, 1);
            consent.Release();
            sink.DesignEvent("After");
            Assert.Equal(0, consent.Held);
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(names.Skip(names.Count - AnalyticsConsent.MaxHeld).Append("After"), Names("progression"));
    }

    [Fact]
    public void An_event_held_or_handed_to_the_outbox_takes_nothing_from_the_heap_on_the_calling_thread()
    {
        var store = new MemoryPreferences();
        var consent = new AnalyticsConsent(() => store.GetInt(SaveKeys.Privacy) == 1);
        long heldBytes = -1, sentBytes = -1;
        using (var outbox = new EventOutbox(new OutboxSettings { LogFolder = folder }))
        {
            var sink = new ProgressionSink(outbox, consent);
            // A thread of its own, prepared as the game thread is at start-up.
            var game = new Thread(() =>
            {
                AnalyticsSink.PrepareThread();
                sink.DesignEvent("Warm");
                long before = GC.GetAllocatedBytesForCurrentThread();
                sink.DesignEvent("Show_Interstitial");
                heldBytes = GC.GetAllocatedBytesForCurrentThread() - before;

                store.SetInt(SaveKeys.Privacy, 1);
                for (int i = 0; i < 16; i++)
                    sink.DesignEvent("Warm_" + i);
                // The outbox's thread has handed the copies back to the (shared) pool by now: a few
                // spare, as other code may rent from it meanwhile.
                outbox.Flush(TimeSpan.FromSeconds(5));
                before = GC.GetAllocatedBytesForCurrentThread();
                sink.DesignEvent("Completed_Interstitial");
                sentBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            game.Start();
            game.Join();
            Assert.True(outbox.Flush(TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(0, heldBytes);
        Assert.Equal(0, sentBytes);
        Assert.Equal(["Warm", "Show_Interstitial", .. Enumerable.Range(0, 16).Select(i => "Warm_" + i), "Completed_Interstitial"], Names("progression"));
    }
}
