using System.Collections;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scheduling;

/// <summary>
/// Delayed calls and timed routines of one host.
/// Rules: a call scheduled in frame N runs at the earliest in frame N + 1, even with delay 0;
/// calls falling due in the same frame run in time order, then in the order they were scheduled;
/// a repeating call runs at most once a frame and keeps its period (it catches up over frames).
/// Delayed calls survive disabling and deactivation and die with their component; routines stop
/// when their object is deactivated or the component is destroyed.
/// It runs on the clock it is built with: the host gives it the race clock, so a paused or slowed
/// race holds or slows its calls; a test can build one alone on a <see cref="ManualClock"/>.
/// </summary>
public sealed class Scheduler
{
    private readonly IGameClock clock;
    private readonly HookGuard hooks;
    // Room, and pooled calls, for what a scene keeps pending (cancelled ones wait in the queue up to
    // 64), so neither the queue nor the pool grows mid-race when a result panel schedules a few more.
    private const int InitialCalls = 64;
    private readonly PriorityQueue<DelayedCall, (double Due, long Sequence)> queue = new(InitialCalls);
    private readonly List<DelayedCall> staged = new(InitialCalls);
    private readonly List<DelayedCall> rearm = new(InitialCalls);
    private readonly Stack<DelayedCall> pool = new(InitialCalls);
    private readonly List<Routine> routines = [];
    private readonly List<Routine> newRoutines = [];
    private readonly List<DelayedCall> rebuild = [];
    // Each component's list of its pending calls comes from here and goes back when it is destroyed:
    // a component's first delayed call (a siren switched on, a prop broken mid-race) makes no list.
    private const int InitialCallLists = 64;
    private const int KeptCallLists = 256;
    private readonly Stack<List<DelayedCall>> callLists = new(KeptCallLists);
    private long sequence;
    private int cancelledInQueue;

    public Scheduler(IGameClock clock, HookGuard? hooks = null)
    {
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.hooks = hooks ?? new HookGuard();
        for (int i = 0; i < InitialCalls; i++)
            pool.Push(new DelayedCall());
        for (int i = 0; i < InitialCallLists; i++)
            callLists.Push(new List<DelayedCall>(4));
    }

    /// <summary>The clock the calls are timed on.</summary>
    public IGameClock Clock => clock;

    /// <summary>Calls waiting to run (cancelled ones excluded).</summary>
    public int PendingCount
    {
        get
        {
            int n = queue.Count - cancelledInQueue;
            foreach (var call in staged)
            {
                if (!call.Cancelled)
                    n++;
            }
            return n;
        }
    }

    public int RoutineCount => routines.Count + newRoutines.Count;

    /// <summary>Runs a plain action after a delay (engine use: delayed destruction and the like).</summary>
    public void After(float delay, Action action)
    {
        var call = Rent();
        call.Action = action;
        call.Name = "";
        call.Due = clock.Time + Seconds(delay, "delayed action", "delay");
        call.Period = -1f;
        call.Sequence = sequence++;
        staged.Add(call);
    }

    internal void Schedule(Component target, string method, float delay, float period)
    {
        // A destroyed component's list is never drained again; a call in it could be pooled and
        // reused by another component, which a stale CancelCalls would then cancel.
        if (target.IsDestroyed)
            return;
        var resolved = MethodCache.Resolve(target.GetType(), method);
        if (resolved == null)
            return;
        var call = Rent();
        call.Target = target;
        call.Name = method;
        call.Method = resolved;
        call.Due = clock.Time + Seconds(delay, method, "delay");
        call.Period = period < 0f ? -1f : (float)Seconds(period, method, "period");
        call.Sequence = sequence++;
        (target.PendingCalls ??= callLists.Count > 0 ? callLists.Pop() : new List<DelayedCall>(4)).Add(call);
        staged.Add(call);
    }

    internal static void Prepare(Component target, string method) => MethodCache.Resolve(target.GetType(), method);

    internal void Cancel(Component target, string? method)
    {
        var list = target.PendingCalls;
        if (list == null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var call = list[i];
            if (method == null || call.Name == method)
            {
                MarkCancelled(call);
                list.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component target, string? method)
    {
        var list = target.PendingCalls;
        if (list == null)
            return false;
        if (method == null)
            return list.Count > 0;
        foreach (var call in list)
        {
            if (call.Name == method)
                return true;
        }
        return false;
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body) { LastStepFrame = clock.FrameCount };
        (owner.Routines ??= []).Add(routine);
        if (!owner.Object.ActiveInHierarchy)
        {
            // Routines only run on active objects.
            Log.Warning($"Routine not started: '{owner.Object.Name}' is inactive.");
            Finish(routine);
            return routine;
        }
        Step(routine);
        if (routine.IsRunning)
            newRoutines.Add(routine);
        return routine;
    }

    internal void StopRoutine(Routine routine)
    {
        if (routine.IsRunning)
            Finish(routine);
    }

    internal void StopRoutines(Component owner)
    {
        var list = owner.Routines;
        if (list == null)
            return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            r.IsRunning = false;
            r.Stack.Clear();
        }
        list.Clear();
    }

    /// <summary>Drops everything a destroyed component had pending.</summary>
    internal void Forget(Component c)
    {
        Cancel(c, null);
        StopRoutines(c);
        if (c.PendingCalls is { } list)
        {
            c.PendingCalls = null;
            if (callLists.Count < KeptCallLists)
                callLists.Push(list);
        }
    }

    /// <summary>Frame start: calls scheduled in the previous frame become eligible.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < staged.Count; i++)
        {
            var call = staged[i];
            if (call.Cancelled)
            {
                Return(call);
            }
            else
            {
                call.InQueue = true;
                queue.Enqueue(call, (call.Due, call.Sequence));
            }
        }
        staged.Clear();
        // Cancelled calls wait in the queue until their time; drop them when they pile up.
        if (cancelledInQueue > 64 && cancelledInQueue * 2 > queue.Count)
            DropCancelled();
        if (newRoutines.Count > 0)
        {
            routines.AddRange(newRoutines);
            newRoutines.Clear();
        }
    }

    /// <summary>Runs the calls and routine steps due at the clock's time now.</summary>
    public void RunDue()
    {
        double now = clock.Time;
        while (queue.TryPeek(out var call, out var key) && key.Due <= now)
        {
            queue.Dequeue();
            call.InQueue = false;
            if (call.Cancelled)
            {
                cancelledInQueue--;
                Return(call);
                continue;
            }
            if (call.Target != null)
            {
                if (call.Target.IsDestroyed)
                {
                    call.Target.PendingCalls?.Remove(call);
                    Return(call);
                    continue;
                }
                if (!call.Repeating)
                    call.Target.PendingCalls?.Remove(call);
                else
                {
                    call.Due += call.Period > 0f ? call.Period : clock.FrameDeltaTime;
                    call.Sequence = sequence++;
                    rearm.Add(call);
                }
                hooks.Invoke(call.Target, call.Method!, call.Name);
                if (!call.Repeating)
                    Return(call);
            }
            else
            {
                var action = call.Action!;
                Return(call);
                try
                {
                    action();
                }
                catch (Exception e) when (!hooks.RethrowErrors && e is not GameStopException)
                {
                    Log.Error($"Delayed action failed: {e}");
                }
            }
        }
        // Repeating calls re-enter through the staging list: at most once a frame.
        for (int i = 0; i < rearm.Count; i++)
        {
            if (!rearm[i].Cancelled)
                staged.Add(rearm[i]);
            else
                Return(rearm[i]);
        }
        rearm.Clear();
        RunRoutines(now);
    }

    /// <summary>Drops every pending call and routine.</summary>
    public void Clear()
    {
        cancelledInQueue = 0;
        queue.Clear();
        staged.Clear();
        routines.Clear();
        newRoutines.Clear();
    }

    private void RunRoutines(double now)
    {
        long frame = clock.FrameCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.LastStepFrame >= frame)
                continue;
            if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning)
                    continue;
                r.WaitingFor = null;
            }
            if (r.WakeAt > now)
                continue;
            r.LastStepFrame = frame;
            Step(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!hooks.RethrowErrors && e is not GameStopException)
            {
                Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Object.Name}' failed: {e}");
                Finish(r);
                return;
            }
            if (!r.IsRunning)
                return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case Wait wait:
                    r.WakeAt = clock.Time + wait.Seconds;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.WaitingFor = other;
                    r.WakeAt = 0;
                    return;
                default:
                    r.WakeAt = 0;
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.Owner.Routines?.Remove(r);
    }

    private void MarkCancelled(DelayedCall call)
    {
        if (call.Cancelled)
            return;
        call.Cancelled = true;
        if (call.InQueue)
            cancelledInQueue++;
    }

    private void DropCancelled()
    {
        while (queue.TryDequeue(out var call, out _))
        {
            if (call.Cancelled)
            {
                call.InQueue = false;
                Return(call);
            }
            else
            {
                rebuild.Add(call);
            }
        }
        foreach (var call in rebuild)
            queue.Enqueue(call, (call.Due, call.Sequence));
        rebuild.Clear();
        cancelledInQueue = 0;
    }

    /// <summary>
    /// Negative counts as 0 and endless as never; NaN counts as 0 with a warning. A NaN due time
    /// would sit at the head of the queue for ever and hold up every other call.
    /// </summary>
    private static double Seconds(float value, string what, string name)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Delayed call '{what}': the {name} is not a number; using 0.");
            return 0;
        }
        return Math.Max(value, 0f);
    }

    private DelayedCall Rent() => pool.Count > 0 ? pool.Pop() : new DelayedCall();

    private void Return(DelayedCall call)
    {
        call.Target = null;
        call.Method = null;
        call.Action = null;
        call.Cancelled = false;
        call.InQueue = false;
        pool.Push(call);
    }
}
