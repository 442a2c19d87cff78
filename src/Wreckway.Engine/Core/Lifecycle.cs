using System.Collections.Concurrent;
using System.Reflection;
using Wreckway.Engine.Scheduling;

namespace Wreckway.Engine.Core;

/// <summary>
/// Tracks which components are created, enabled and started, keeps the per-hook run lists and
/// carries out destruction at the end of the frame. Its timing (a delayed destruction) goes through
/// the scheduler it is built with, so it runs on that scheduler's clock.
/// </summary>
internal sealed class Lifecycle(Scheduler scheduler, HookGuard guard, Scenes.Scene scene)
{
    [Flags]
    private enum Hooks
    {
        None = 0,
        Update = 1,
        Late = 2,
        Physics = 4,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();
    private static readonly Action<Component, int> ReslotUpdate = (c, i) => c.RunSlotUpdate = i;
    private static readonly Action<Component, int> ReslotLate = (c, i) => c.RunSlotLate = i;
    private static readonly Action<Component, int> ReslotPhysics = (c, i) => c.RunSlotPhysics = i;

    private readonly RunList update = new();
    private readonly RunList late = new();
    private readonly RunList physics = new();
    private readonly List<Component> startQueue = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];

    public int RunningUpdateCount => update.Count;

    public void Activate(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            c.ClaimShared();
            guard.Invoke(c, static x => x.OnCreated(), "OnCreated");
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy)
                return;
        }
        if (c.Enabled && !c.IsRunning)
            Enable(c);
    }

    /// <summary>Looks up which per-frame hooks <paramref name="c"/>'s type has (kept per type).</summary>
    public static void LearnHooks(Component c) => HooksOf(c.GetType());

    public void Enable(Component c)
    {
        if (c.IsRunning || c.IsDestroyed)
            return;
        c.IsRunning = true;
        var hooks = HooksOf(c.GetType());
        if ((hooks & Hooks.Update) != 0)
            c.RunSlotUpdate = update.Add(c);
        if ((hooks & Hooks.Late) != 0)
            c.RunSlotLate = late.Add(c);
        if ((hooks & Hooks.Physics) != 0)
            c.RunSlotPhysics = physics.Add(c);
        if (!c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            startQueue.Add(c);
        }
        guard.Invoke(c, static x => x.OnEnabled(), "OnEnabled");
    }

    public void Disable(Component c)
    {
        if (!c.IsRunning)
            return;
        c.IsRunning = false;
        if (c.RunSlotUpdate >= 0)
        {
            update.RemoveAt(c.RunSlotUpdate);
            c.RunSlotUpdate = -1;
        }
        if (c.RunSlotLate >= 0)
        {
            late.RemoveAt(c.RunSlotLate);
            c.RunSlotLate = -1;
        }
        if (c.RunSlotPhysics >= 0)
        {
            physics.RemoveAt(c.RunSlotPhysics);
            c.RunSlotPhysics = -1;
        }
        guard.Invoke(c, static x => x.OnDisabled(), "OnDisabled");
    }

    /// <summary>The object went inactive: the component stops, and so do its timed routines.</summary>
    public void Deactivate(Component c, bool objectDeactivated)
    {
        Disable(c);
        if (objectDeactivated)
            scheduler.StopRoutines(c);
    }

    /// <summary>Runs the pending "before first update" hooks of enabled components.</summary>
    public void RunStarts()
    {
        // Index loop: a start hook may enable more components, which start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.StartQueued = false;
            if (!c.IsRunning || c.IsStarted)
                continue;
            c.IsStarted = true;
            guard.Invoke(c, static x => x.BeforeFirstUpdate(), "BeforeFirstUpdate");
        }
        // Components that were disabled before starting re-queue themselves when enabled again.
        startQueue.Clear();
    }

    /// <summary>
    /// Calls <see cref="IWarmUp.WarmUp"/> on the enabled components whose "before first update" is
    /// still pending; returns how many.
    /// </summary>
    public int WarmUpPending()
    {
        int n = 0;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c is not IWarmUp w || !c.IsRunning || c.IsStarted)
                continue;
            guard.Invoke(w, static x => x.WarmUp(), "WarmUp");
            n++;
        }
        return n;
    }

    public void RunUpdate() => Run<UpdateHook>(update, ReslotUpdate, "OnUpdate");

    public void RunLate() => Run<LateHook>(late, ReslotLate, "OnLateUpdate");

    public void RunPhysics() => Run<PhysicsHook>(physics, ReslotPhysics, "OnPhysicsStep");

    /// <summary>Counts the destruction requests: while it stays the same, nothing new was marked for destruction.</summary>
    public int DestroyRequests { get; private set; }

    public void RequestDestroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.DestroyQueued)
            return;
        if (delay > 0f)
        {
            scheduler.After(delay, () => RequestDestroy(obj, 0f));
            return;
        }
        DestroyRequests++;
        obj.QueueDestroyTree();
        destroyObjects.Add(obj);
    }

    public void RequestDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued)
            return;
        DestroyRequests++;
        c.DestroyQueued = true;
        destroyComponents.Add(c);
    }

    public bool HasPendingDestroys => destroyObjects.Count > 0 || destroyComponents.Count > 0;

    /// <summary>Carries out the queued destruction requests (end of frame).</summary>
    public void FlushDestroys()
    {
        // Hooks may queue more destruction; keep going until none is left.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            for (int i = 0; i < destroyComponents.Count; i++)
                DestroyComponentNow(destroyComponents[i]);
            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++)
                DestroyObjectNow(destroyObjects[i]);
            destroyObjects.Clear();
        }
    }

    /// <summary>Destroys an object and its subtree right away (scene unload, end-of-frame flush).</summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        DestroyRequests++;
        obj.QueueDestroyTree();
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        scene.RemoveRoot(obj);
    }

    private void DestroyTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            DestroyHooks(comps[i]);
        obj.MarkDestroyed();
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            DestroyTree(kids[i].Object);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        DestroyHooks(c);
        c.Object.RemoveComponent(c);
    }

    private void DestroyHooks(Component c)
    {
        if (c.IsDestroyed)
            return;
        Disable(c);
        scheduler.Forget(c);
        c.IsDestroyed = true;
        if (c.IsCreated)
        {
            guard.Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
            c.ReleaseShared();
        }
    }

    // The pass calls the hook through a struct type argument, so each pass is compiled with a plain
    // virtual call in its loop instead of a delegate call per component.
    private interface IHook
    {
        void Call(Component c);
    }

    private readonly struct UpdateHook : IHook
    {
        public void Call(Component c) => c.OnUpdate();
    }

    private readonly struct LateHook : IHook
    {
        public void Call(Component c) => c.OnLateUpdate();
    }

    private readonly struct PhysicsHook : IHook
    {
        public void Call(Component c) => c.OnPhysicsStep();
    }

    private void Run<THook>(RunList list, Action<Component, int> reslot, string name)
        where THook : struct, IHook
    {
        int n = list.Count;
        var ledger = guard.Ledger;
        // One guarded region for the pass instead of one call per hook: a hook that throws is
        // reported as GameHost.Invoke would, and the pass goes on with the next component.
        for (int i = 0; i < n; i++)
        {
            Component? c = null;
            bool counted = false;
            try
            {
                for (; i < n; i++)
                {
                    c = list[i];
                    if (c == null)
                        continue;
                    if (!ledger.On)
                    {
                        default(THook).Call(c);
                        continue;
                    }
                    ledger.Enter();
                    counted = true;
                    default(THook).Call(c);
                    counted = false;
                    ledger.Exit(c, name);
                }
            }
            catch (Exception e) when (!guard.RethrowErrors && e is not GameStopException)
            {
                // The throw left the hook's site open.
                if (counted)
                    ledger.Exit(c, name);
                guard.Report(c!, name, e);
            }
        }
        list.Compact(reslot);
    }

    private static Hooks HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var h = Hooks.None;
        if (Overrides(t, nameof(Component.OnUpdate)))
            h |= Hooks.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate)))
            h |= Hooks.Late;
        if (Overrides(t, nameof(Component.OnPhysicsStep)))
            h |= Hooks.Physics;
        return h;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
