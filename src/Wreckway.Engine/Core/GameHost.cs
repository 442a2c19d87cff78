using Wreckway.Engine.Physics;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Scheduling;
using Wreckway.Engine.Services;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.Core;

/// <summary>
/// Runs the game loop. One frame, in this order (the game relies on it):
/// <list type="number">
/// <item>frame start: the clock advances, input is read and routed to the UI, work queued on the
///   <see cref="Dispatcher"/> from other threads runs, delayed calls scheduled last frame become eligible;</item>
/// <item>"before first update" hooks of newly enabled components;</item>
/// <item>0..5 fixed physics steps of <see cref="FrameClock.FixedDeltaTime"/> from an accumulator (a stall
///   never spirals: time beyond five steps is dropped); each step runs the "before first update" hooks
///   of components enabled since, the components' physics-step hooks, the world step, then the
///   contact and trigger hooks;</item>
/// <item>"before first update" hooks of components enabled during the steps;</item>
/// <item>frame hooks (<see cref="Component.OnUpdate"/>);</item>
/// <item>delayed calls and timed routines that fall due;</item>
/// <item>tweens;</item>
/// <item>"before first update" hooks of components enabled since the frame hooks, so no hook of a
///   component ever runs before its start;</item>
/// <item>the late pass (<see cref="Component.OnLateUpdate"/>): cameras;</item>
/// <item>render poses interpolated, then the renderer draws (windowed hosts only);</item>
/// <item>frame end: queued destruction, then a requested scene load.</item>
/// </list>
/// A headless host runs the same loop with a clock the caller drives.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const int MaxPhysicsStepsPerFrame = 5;

    private static GameHost? current;
    private double accumulator;
    private bool disposed;

    public GameHost(IPreferences? preferences = null, int seed = 0)
    {
        current = this;
        Clock = new FrameClock();
        Random = new GameRandom(seed);
        Input = new InputState();
        Preferences = preferences ?? new MemoryPreferences();
        Scene = new Scene();
        Scenes = new SceneLibrary(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenEngine(this);
        Lifecycle = new Lifecycle(this);
        Physics = new PhysicsWorld(this);
        Dispatcher = new MainThreadDispatcher(this);
    }

    /// <summary>The host most recently created; scene objects built without a host join it.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host has been created.");

    public static bool HasCurrent => current != null && !current.disposed;

    public FrameClock Clock { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public IPreferences Preferences { get; set; }

    public Scene Scene { get; }

    public SceneLibrary Scenes { get; }

    public Scheduler Scheduler { get; }

    public TweenEngine Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Queue for work that other threads hand to the main thread; runs at frame start.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Tests set this so a failing hook fails the test instead of being logged.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Errors raised by hooks and caught by the host so far.</summary>
    public int CaughtErrors { get; private set; }

    /// <summary>Asked for by the game (quit button, window closed).</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>After input is read at frame start: the UI routes the pointer and keys here.</summary>
    public event Action<GameHost>? InputRead;

    /// <summary>Raised by the renderer after the 3D pass: the UI and other screen overlays draw here.</summary>
    public event Action<GameHost>? DrawOverlay;

    public event Action? FrameEnded;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            deltaTime = 0f;
        current = this;
        var clock = Clock;
        clock.FrameCount++;
        clock.FrameDeltaTime = deltaTime;
        clock.Time += deltaTime;
        Input.BeginFrame();
        InputRead?.Invoke(this);
        Dispatcher.RunPending();
        Scheduler.BeginFrame();

        Lifecycle.RunStarts();

        accumulator += deltaTime;
        float step = clock.FixedDeltaTime;
        double most = MaxPhysicsStepsPerFrame * (double)step;
        if (accumulator > most + step)
        {
            // A stall never spirals: time beyond five steps is dropped, and the simulation clock
            // skips it too, so delays and waits started inside a step keep their length.
            clock.PhysicsTime += accumulator - most;
            accumulator = most;
        }
        int steps = 0;
        while (accumulator >= step - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= step;
            steps++;
            RunPhysicsStep(step);
        }
        if (accumulator < 0)
            accumulator = 0;
        clock.InterpolationAlpha = (float)Math.Clamp(accumulator / step, 0.0, 1.0);

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Scheduler.RunDue();
        Tweens.Update(deltaTime);
        Lifecycle.RunStarts();
        Lifecycle.RunLate();

        Physics.Interpolate(clock.InterpolationAlpha);
        Renderer?.Render(this);

        Lifecycle.FlushDestroys();
        Scenes.ApplyPending();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each (headless driving).</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            RunFrame(deltaTime);
    }

    /// <summary>Runs frames of <paramref name="deltaTime"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        double end = Clock.Time + seconds - 1e-9;
        while (Clock.Time < end)
            RunFrame(deltaTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float deltaTime = 1f / 60f)
    {
        double end = Clock.Time + maxSeconds;
        while (Clock.Time < end)
        {
            if (condition())
                return true;
            RunFrame(deltaTime);
        }
        return condition();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        foreach (var root in Scene.Roots.ToArray())
            Lifecycle.DestroyObjectNow(root);
        Physics.Clear();
        Scheduler.Clear();
        disposed = true;
        if (current == this)
            current = null;
    }

    /// <summary>For renderers: runs the overlay passes (UI) on top of the 3D image.</summary>
    public void RaiseDrawOverlay() => DrawOverlay?.Invoke(this);

    internal void OnSceneUnloaded()
    {
        Tweens.OnSceneUnloaded();
    }

    /// <summary>Calls a hook, keeping one failing component from taking the game down (a <see cref="GameStopException"/> still stops it).</summary>
    internal void Invoke<T>(T target, Action<T> hook, string name)
        where T : class
    {
        if (RethrowErrors)
        {
            hook(target);
            return;
        }
        try
        {
            hook(target);
        }
        catch (Exception e) when (e is not GameStopException)
        {
            ReportHookFailure(target, name, e);
        }
    }

    /// <summary>Counts and logs a hook that threw (the error <see cref="Invoke{T}"/> keeps from spreading).</summary>
    internal void ReportHookFailure(object target, string name, Exception e)
    {
        CaughtErrors++;
        Log.Error($"{name} of {target.GetType().Name} failed: {e}");
    }

    /// <summary>As <see cref="Invoke{T}"/>, with an argument, so hot paths need no closure.</summary>
    internal void Invoke<T, TArg>(T target, TArg arg, Action<T, TArg> hook, string name)
        where T : class
    {
        if (RethrowErrors)
        {
            hook(target, arg);
            return;
        }
        try
        {
            hook(target, arg);
        }
        catch (Exception e) when (e is not GameStopException)
        {
            ReportHookFailure(target, name, e);
        }
    }

    private void RunPhysicsStep(float step)
    {
        var clock = Clock;
        double frameTime = clock.Time;
        clock.InPhysicsStep = true;
        clock.PhysicsStepCount++;
        clock.PhysicsTime += step;
        clock.Time = clock.PhysicsTime;
        Lifecycle.RunStarts();
        Lifecycle.RunPhysics();
        Physics.Step(step);
        clock.InPhysicsStep = false;
        clock.Time = frameTime;
    }
}
