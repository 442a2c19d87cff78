/*
 * Checks the host's work queue: what is enqueued, from whichever thread, runs on the main thread
 * when the next frame runs. Each test builds a GameHost on its own thread, queues work, calls
 * RunFrame and compares a log of what ran with the order of queueing. The tests also cover
 * queueing without allocation, work queued by other work, and one failing item among good ones.
 */
using System.Collections.Concurrent;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Services;

[Collection(HostCollection.Name)]
public sealed class MainThreadDispatcherTests
{
    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_at_the_next_frame_start_in_order()
    {
        using var host = new GameHost { RethrowErrors = true };
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new ConcurrentQueue<(int Producer, int Index, int Thread)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The loop variable is shared by the closures of all turns, so each needs its own
                // copy or it would log a later index.
                int index = i;
                host.Dispatcher.Enqueue(() => ran.Enqueue((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        // The producers have ended, yet nothing may have run before a frame: 4 threads times 250
        // items are all still pending.
        Assert.Empty(ran);
        Assert.Equal(1000, host.Dispatcher.PendingCount);

        host.RunFrame(0.01f);
        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // Order is only promised within one producer, because the four threads interleave freely.
        foreach (var group in ran.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(r => r.Index));
        Assert.True(host.Dispatcher.IsMainThread);
    }

    [Fact]
    public void Work_with_its_state_runs_in_turn_with_plain_work_and_queues_without_taking_from_the_heap()
    {
        using var host = new GameHost { RethrowErrors = true };
        var log = new List<string>();
        // A static lambda captures nothing, so its delegate is made once; the list and the text
        // travel in the state array instead.
        Action<object?> say = static s => ((List<string>)((object[])s!)[0]).Add((string)((object[])s!)[1]);
        object[] a = [log, "a"], b = [log, "b"], c = [log, "c"];
        // Warm: the queue's room and the calls' first use.
        host.Dispatcher.Enqueue(say, a);
        host.RunFrame(0.01f);
        log.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Dispatcher.Enqueue(say, a);
        host.Dispatcher.Enqueue(say, b);
        // Measured before the next line, whose capturing lambda allocates a delegate of its own.
        long queued = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Dispatcher.Enqueue(() => log.Add("plain"));
        host.Dispatcher.Enqueue(say, c);
        host.Dispatcher.Enqueue(static s => throw new InvalidOperationException("fails"), null);
        // Errors were rethrown during the warm-up frame; from here the failing item must be caught
        // and counted so the frame can finish.
        host.RethrowErrors = false;
        using var quiet = Log.AddSink((_, _) => { });
        host.RunFrame(0.01f);
        Assert.Equal(0, queued);
        Assert.Equal(["a", "b", "plain", "c"], log);
        Assert.Equal(1, host.CaughtErrors);
        Assert.Equal(0, host.Dispatcher.PendingCount);
    }

    [Fact]
    public void Work_queued_while_the_queue_runs_waits_a_frame_and_a_failure_does_not_stop_the_rest()
    {
        using var host = new GameHost();
        var log = new List<string>();
        using var sink = Log.AddSink((_, _) => { });
        host.Dispatcher.Enqueue(() =>
        {
            log.Add("first");
            host.Dispatcher.Enqueue(() => log.Add("queued by first"));
        });
        host.Dispatcher.Enqueue(() => throw new InvalidOperationException("remote fetch failed"));
        host.Dispatcher.Enqueue(() => log.Add("third"));
        host.RunFrame(0.01f);
        // The item queued by the first one is missing here and appears only after the second
        // frame, so work that requeues itself cannot hold up a frame.
        Assert.Equal(["first", "third"], log);
        Assert.Equal(1, host.CaughtErrors);
        host.RunFrame(0.01f);
        Assert.Equal(["first", "third", "queued by first"], log);
    }
}
