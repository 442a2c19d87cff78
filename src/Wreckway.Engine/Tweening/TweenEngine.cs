using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tweening;

/// <summary>
/// Runs a set of live tweens on the clock it is built with, once a frame after the delayed calls (see
/// <see cref="GameHost"/>): the host keeps one set on the race clock, which stops while the race is
/// paused, and one on the unscaled UI clock for the screens shown over it.
/// Tweens run in the order they were made, so of two tweens on one value made in the same frame
/// the later one wins, and a tween made after a zero-length one starts from the value that one set.
/// Tween bodies are pooled: a running tween allocates nothing per frame.
/// A scene load kills, without completing, every tween whose owner is gone or is not kept alive,
/// and every tween without an owner (it belonged to the scene that made it).
/// </summary>
public sealed class TweenEngine
{
    // Room, and pooled states, for the tweens a screen starts together (the menu sliding away at the
    // race's start starts seven), so starting them takes nothing from the heap mid-race.
    private const int InitialTweens = 16;
    private readonly List<TweenState> running = new(InitialTweens);
    private readonly Stack<TweenState> pool = new(InitialTweens);
    private int iterating;
    private int ended;

    private readonly HookGuard hooks;

    public TweenEngine(IGameClock clock, HookGuard? hooks = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.hooks = hooks ?? new HookGuard();
        for (int i = 0; i < InitialTweens; i++)
            pool.Push(new TweenState { Engine = this });
    }

    /// <summary>The clock the tweens are timed on.</summary>
    public IGameClock Clock { get; }

    /// <summary>Tweens running or paused.</summary>
    public int ActiveCount => running.Count - ended;

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var s = Make(TweenValueKind.Float, duration);
        s.GetFloat = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetFloat = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end, 0f, 0f, 0f);
        return new Tween(s);
    }

    /// <summary>A whole-number tween: values in between are rounded to the nearest (halves away from zero).</summary>
    public Tween To(Func<long> getter, Action<long> setter, long end, float duration)
    {
        var s = Make(TweenValueKind.Long, duration);
        s.GetLong = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetLong = setter ?? throw new ArgumentNullException(nameof(setter));
        s.GivenLong = end;
        return new Tween(s);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var s = Make(TweenValueKind.Color, duration);
        s.GetColor = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetColor = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = end.ToVector4();
        return new Tween(s);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var s = Make(TweenValueKind.Vector2, duration);
        s.GetVector2 = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetVector2 = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end.X, end.Y, 0f, 0f);
        return new Tween(s);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var s = Make(TweenValueKind.Vector3, duration);
        s.GetVector3 = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetVector3 = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end.X, end.Y, end.Z, 0f);
        return new Tween(s);
    }

    // The same, on a target's value read and written through static accessors: a widget's tween
    // starts without a closure or delegates of its own.
    internal Tween To(object target, Func<object, float> getter, Action<object, float> setter, float end, float duration)
    {
        var s = Make(TweenValueKind.Float, duration);
        s.Target = target ?? throw new ArgumentNullException(nameof(target));
        s.GetFloatOf = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetFloatOf = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end, 0f, 0f, 0f);
        return new Tween(s);
    }

    internal Tween To(object target, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration)
    {
        var s = Make(TweenValueKind.Color, duration);
        s.Target = target ?? throw new ArgumentNullException(nameof(target));
        s.GetColorOf = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetColorOf = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = end.ToVector4();
        return new Tween(s);
    }

    internal Tween To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 end, float duration)
    {
        var s = Make(TweenValueKind.Vector2, duration);
        s.Target = target ?? throw new ArgumentNullException(nameof(target));
        s.GetVector2Of = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetVector2Of = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end.X, end.Y, 0f, 0f);
        return new Tween(s);
    }

    internal Tween To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration)
    {
        var s = Make(TweenValueKind.Vector3, duration);
        s.Target = target ?? throw new ArgumentNullException(nameof(target));
        s.GetVector3Of = getter ?? throw new ArgumentNullException(nameof(getter));
        s.SetVector3Of = setter ?? throw new ArgumentNullException(nameof(setter));
        s.Given = new Vector4(end.X, end.Y, end.Z, 0f);
        return new Tween(s);
    }

    /// <summary>Ends every tween (paused ones too); with <paramref name="complete"/> each jumps to its end first.</summary>
    public void KillAll(bool complete = false)
    {
        // Callbacks of completed tweens may start new ones; those live on.
        iterating++;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var s = running[i];
                if (s.Active)
                    End(s, complete);
            }
        }
        finally
        {
            iterating--;
        }
        Sweep();
    }

    /// <summary>Ends every tween owned by <paramref name="owner"/> (a <see cref="SceneObject"/> or a <see cref="Component"/>).</summary>
    public int KillOwnedBy(object owner, bool complete = false)
    {
        int killed = 0;
        iterating++;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var s = running[i];
                if (s.Active && (ReferenceEquals(s.OwnerObject, owner) || ReferenceEquals(s.OwnerComponent, owner)))
                {
                    End(s, complete);
                    killed++;
                }
            }
        }
        finally
        {
            iterating--;
        }
        Sweep();
        return killed;
    }

    internal static void End(TweenState s, bool complete)
    {
        if (!s.Active)
            return;
        var engine = s.Engine;
        if (complete)
        {
            if (!s.StartResolved)
                s.ResolveEnds();
            if (!s.Started)
            {
                s.Started = true;
                engine.Callback(s.StartCallback, "tween start");
            }
            if (s.Active)
                engine.Finish(s, FinalProgress(s));
            return;
        }
        engine.Retire(s);
    }

    /// <summary>Advances every running tween by this frame of the clock.</summary>
    public void Update() => Update(Clock.FrameDeltaTime);

    internal void Update(float dt)
    {
        if (running.Count == 0)
            return;
        if (!float.IsFinite(dt) || dt < 0f)
            dt = 0f;
        double now = Clock.Time;
        iterating++;
        try
        {
            // Index loop: callbacks may start tweens; they join this pass with no time elapsed.
            for (int i = 0; i < running.Count; i++)
            {
                var s = running[i];
                if (!s.Active || s.Paused)
                    continue;
                if (s.HasOwner && s.OwnerGone)
                {
                    Retire(s);
                    continue;
                }
                float step = dt;
                if (s.FirstStep)
                {
                    // The clock starts at the frame time the tween was made.
                    s.FirstStep = false;
                    step = (float)Math.Max(now - s.CreatedAt, 0.0);
                }
                Advance(s, step);
            }
        }
        finally
        {
            iterating--;
        }
        Sweep();
    }

    internal void OnSceneUnloaded()
    {
        iterating++;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Active && (!s.HasOwner || s.OwnerGone || !s.OwnerKeptAlive))
                Retire(s);
        }
        iterating--;
        Sweep();
    }

    private static float FinalProgress(TweenState s)
    {
        if (s.LoopKind != LoopKind.Yoyo)
            return 1f;
        // The cycle that ends here: the last one, or the current one of an endless loop.
        int cycle = s.Loops < 0 ? s.CompletedLoops : s.Loops - 1;
        return (cycle & 1) == 1 ? 0f : 1f;
    }

    private TweenState Make(TweenValueKind kind, float duration)
    {
        var s = pool.Count > 0 ? pool.Pop() : new TweenState { Engine = this };
        s.Reset();
        s.Kind = kind;
        s.Active = true;
        s.Duration = float.IsFinite(duration) ? MathF.Max(duration, 0f) : 0f;
        s.CreatedAt = Clock.Time;
        running.Add(s);
        return s;
    }

    private void Advance(TweenState s, float step)
    {
        if (!s.Started)
        {
            if (s.DelayLeft > step)
            {
                s.DelayLeft -= step;
                return;
            }
            step -= s.DelayLeft;
            s.DelayLeft = 0f;
            s.Started = true;
            if (!s.StartResolved)
                s.ResolveEnds();
            Callback(s.StartCallback, "tween start");
            if (!s.Active || s.Paused)
                return;
        }

        if (s.Duration <= 0f)
        {
            // A zero-length cycle takes a frame; an endless zero-length loop cannot spin the pass.
            if (s.Loops >= 0 && s.CompletedLoops + 1 >= s.Loops)
            {
                Finish(s, FinalProgress(s));
                return;
            }
            float end = s.LoopKind == LoopKind.Yoyo && (s.CompletedLoops & 1) == 1 ? 0f : 1f;
            s.CompletedLoops++;
            Write(s, end);
            return;
        }

        s.LoopElapsed += step;
        while (s.LoopElapsed >= s.Duration)
        {
            if (s.Loops >= 0 && s.CompletedLoops + 1 >= s.Loops)
            {
                Finish(s, FinalProgress(s));
                return;
            }
            s.LoopElapsed -= s.Duration;
            s.CompletedLoops++;
        }
        float t = s.LoopElapsed / s.Duration;
        if (s.LoopKind == LoopKind.Yoyo && (s.CompletedLoops & 1) == 1)
            t = 1f - t;
        Write(s, t);
    }

    private void Write(TweenState s, float t)
    {
        s.Apply(Easing.Evaluate(s.Ease, t));
        Callback(s.UpdateCallback, "tween update");
    }

    private void Finish(TweenState s, float t)
    {
        Write(s, t);
        if (!s.Active)
            return;
        var complete = s.CompleteCallback;
        Retire(s);
        Callback(complete, "tween complete");
    }

    private void Retire(TweenState s)
    {
        s.Active = false;
        s.Version++;
        ended++;
        Sweep();
    }

    /// <summary>Returns ended tweens to the pool, keeping the running ones in order.</summary>
    private void Sweep()
    {
        if (ended == 0 || iterating > 0)
            return;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var s = running[r];
            if (s.Active)
            {
                running[w++] = s;
            }
            else
            {
                s.Reset();
                pool.Push(s);
            }
        }
        running.RemoveRange(w, running.Count - w);
        ended = 0;
    }

    private void Callback(Action? callback, string name)
    {
        if (callback != null)
            hooks.Invoke(callback, static c => c(), name);
    }
}
