using System.Collections.Concurrent;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Services;

/// <summary>
/// Hands work from other threads (network completions, service callbacks) to the main thread:
/// <see cref="Enqueue"/> from any thread; the host runs what is queued at the start of each frame,
/// in the order it was queued. Work queued while the queue runs waits for the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    // A plain action, or one with its state: a caller that keeps its state objects queues without a closure.
    private readonly ConcurrentQueue<(Action? Plain, Action<object?>? WithState, object? State)> queue = new();
    private readonly GameHost? host;

    public MainThreadDispatcher()
    {
    }

    internal MainThreadDispatcher(GameHost host)
    {
        this.host = host;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The thread that made the host (the main thread).</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int PendingCount => queue.Count;

    /// <summary>Queues <paramref name="action"/> for the start of the next frame. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((action, null, null));
    }

    /// <summary>
    /// Queues <paramref name="action"/> to be called with <paramref name="state"/>, in order with the
    /// plain actions. A static action and a kept state object queue without taking from the heap.
    /// </summary>
    public void Enqueue(Action<object?> action, object? state)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((null, action, state));
    }

    /// <summary>Runs the actions queued before this call; returns how many ran. Main thread only.</summary>
    public int RunPending()
    {
        int n = queue.Count;
        int ran = 0;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            ran++;
            if (host != null)
            {
                if (work.Plain != null)
                    host.Invoke(work.Plain, static a => a(), "Main-thread action");
                else
                    host.Invoke(work.WithState!, work.State, static (a, s) => a(s), "Main-thread action");
                continue;
            }
            try
            {
                if (work.Plain != null)
                    work.Plain();
                else
                    work.WithState!(work.State);
            }
            catch (Exception e) when (e is not GameStopException)
            {
                Log.Error($"Main-thread action failed: {e}");
            }
        }
        return ran;
    }
}
