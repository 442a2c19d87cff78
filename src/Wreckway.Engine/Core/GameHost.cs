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
/// The frame's length moves two clocks: <see cref="UiClock"/> by the whole of it, and the race clock
/// <see cref="Clock"/> by it times its rate (nothing while paused). The physics steps, the delayed
/// calls, <see cref="Tweens"/> and the frame hooks' delta time follow the race clock; <see cref="UiTweens"/>
/// and the buttons' tints follow the UI clock, so a pause menu animates over a frozen race.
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
        UiClock = new FrameClock();
        Hooks = new HookGuard();
        Random = new GameRandom(seed);
        Input = new InputState();
        Preferences = preferences ?? new MemoryPreferences();
        Scene = new Scene();
        Scenes = new SceneLibrary(this);
        Scheduler = new Scheduler(Clock, Hooks);
        Tweens = new TweenEngine(Clock, Hooks);
        UiTweens = new TweenEngine(UiClock, Hooks);
        Lifecycle = new Lifecycle(Scheduler, Hooks, Scene);
        Physics = new PhysicsWorld(this);
        Dispatcher = new MainThreadDispatcher(this);
    }

    /// <summary>The host most recently created; scene objects built without a host join it.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host has been created.");

    public static bool HasCurrent => current != null && !current.disposed;

    /// <summary>The race clock: scaled by its rate, held still while paused.</summary>
    public FrameClock Clock { get; }

    /// <summary>Real frame time, never scaled or paused: for screens shown over the race.</summary>
    public FrameClock UiClock { get; }

    /// <summary>Calls hooks so one that throws is logged, not fatal.</summary>
    public HookGuard Hooks { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public IPreferences Preferences { get; set; }

    public Scene Scene { get; }

    public SceneLibrary Scenes { get; }

    public Scheduler Scheduler { get; }

    /// <summary>Tweens of the race and its scene, on the race clock.</summary>
    public TweenEngine Tweens { get; }

    /// <summary>Tweens of screens that must move while the race is paused, on the UI clock.</summary>
    public TweenEngine UiTweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Queue for work that other threads hand to the main thread; runs at frame start.</summary>
    public MainThreadDispatcher Dispatcher { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Tests set this so a failing hook fails the test instead of being logged.</summary>
    public bool RethrowErrors
    {
        get => Hooks.RethrowErrors;
        set => Hooks.RethrowErrors = value;
    }

    /// <summary>Errors raised by hooks and caught by the host so far.</summary>
    public int CaughtErrors => Hooks.CaughtErrors;

    /// <summary>Asked for by the game (quit button, window closed).</summary>
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>After input is read at frame start: the UI routes the pointer and keys here.</summary>
    public event Action<GameHost>? InputRead;

    /// <summary>Raised by the renderer after the 3D pass: the UI and other screen overlays draw here.</summary>
    public event Action<GameHost>? DrawOverlay;

    public event Action? FrameEnded;

    /// <summary>
    /// Every frame, paused or not, after input is routed and main-thread work has run, with the
    /// frame's real length: what must keep moving while the game stands still (an ad break) runs here.
    /// </summary>
    public event Action<GameHost, float>? FrameTicked;

    /// <summary>
    /// While set, game time stands still: the clock does not advance and no physics steps, frame
    /// hooks, delayed calls, timed routines, tweens or late passes run. Input is still read and
    /// routed, main-thread work runs, <see cref="FrameTicked"/> fires, the frame is drawn, and
    /// destruction and scene loads at frame end still happen.
    /// </summary>
    public bool Paused { get; set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        var ledger = Hooks.Ledger;
        ledger.Enter();
        RunFrameStages(deltaTime, ledger);
        ledger.Exit(null, FrameElsewhere);
        FrameEnded?.Invoke();
    }

    // Site names of the frame's own stages in the allocation ledger.
    private const string FrameElsewhere = "frame (outside hooks and stages)";
    private const string InputStage = "input";
    private const string PhysicsStage = "physics step";
    private const string TweenStage = "tweens";
    private const string InterpolationStage = "pose interpolation";
    private const string DrawingStage = "drawing";
    private const string FrameEndStage = "frame end (destruction, scene change)";

    private void RunFrameStages(float deltaTime, AllocationLedger ledger)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
            deltaTime = 0f;
        current = this;
        var ui = UiClock;
        ui.FrameCount++;
        ui.FrameDeltaTime = deltaTime;
        ui.Time += deltaTime;
        var clock = Clock;
        float realDelta = deltaTime;
        deltaTime *= clock.EffectiveRate;
        clock.FrameCount++;
        clock.FrameDeltaTime = deltaTime;
        if (!Paused)
            clock.Time += deltaTime;
        ledger.Enter();
        Input.BeginFrame();
        InputRead?.Invoke(this);
        ledger.Exit(null, InputStage);
        Dispatcher.RunPending();
        FrameTicked?.Invoke(this, realDelta);
        if (Paused)
        {
            Draw(ledger);
            EndFrame(ledger);
            return;
        }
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
            ledger.Enter();
            RunPhysicsStep(step);
            ledger.Exit(null, PhysicsStage);
        }
        if (accumulator < 0)
            accumulator = 0;
        clock.InterpolationAlpha = (float)Math.Clamp(accumulator / step, 0.0, 1.0);

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Scheduler.RunDue();
        ledger.Enter();
        Tweens.Update(deltaTime);
        UiTweens.Update(realDelta);
        ledger.Exit(null, TweenStage);
        Lifecycle.RunStarts();
        Lifecycle.RunLate();

        ledger.Enter();
        Physics.Interpolate(clock.InterpolationAlpha);
        ledger.Exit(null, InterpolationStage);
        Draw(ledger);
        EndFrame(ledger);
    }

    private void Draw(AllocationLedger ledger)
    {
        ledger.Enter();
        Renderer?.Render(this);
        ledger.Exit(null, DrawingStage);
    }

    private void EndFrame(AllocationLedger ledger)
    {
        ledger.Enter();
        Lifecycle.FlushDestroys();
        Scenes.ApplyPending();
        ledger.Exit(null, FrameEndStage);
    }

    /// <summary>
    /// Lets the physics world size its contact and query bookkeeping, and the components about to
    /// start do their start-up work (<see cref="IWarmUp"/>), now: the windowed game calls it behind
    /// the loading screen. Returns how many components warmed up.
    /// </summary>
    public int WarmUpPending()
    {
        Physics.WarmUp();
        return Lifecycle.WarmUpPending();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> each (headless driving).</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            RunFrame(deltaTime);
    }

    /// <summary>Runs frames of <paramref name="deltaTime"/> until <paramref name="seconds"/> of frame time have passed (paused or not).</summary>
    public void RunSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        double end = UiClock.Time + seconds - 1e-9;
        while (UiClock.Time < end)
            RunFrame(deltaTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float deltaTime = 1f / 60f)
    {
        double end = UiClock.Time + maxSeconds;
        while (UiClock.Time < end)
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
        UiTweens.OnSceneUnloaded();
        // A pause belongs to the scene that asked for it; the next one starts running.
        Clock.Paused = false;
    }

    /// <summary>Calls a hook, keeping one failing component from taking the game down (a <see cref="GameStopException"/> still stops it).</summary>
    internal void Invoke<T>(T target, Action<T> hook, string name)
        where T : class => Hooks.Invoke(target, hook, name);

    /// <summary>Counts and logs a hook that threw (the error <see cref="Invoke{T}"/> keeps from spreading).</summary>
    internal void ReportHookFailure(object target, string name, Exception e) => Hooks.Report(target, name, e);

    /// <summary>As <see cref="Invoke{T}"/>, with an argument, so hot paths need no closure.</summary>
    internal void Invoke<T, TArg>(T target, TArg arg, Action<T, TArg> hook, string name)
        where T : class => Hooks.Invoke(target, arg, hook, name);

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
