using System.Collections;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Scheduling;

namespace Wreckway.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The host calls the hooks below at the moments
/// <see cref="GameHost"/> documents; a hook a type does not override costs nothing.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    internal List<DelayedCall>? PendingCalls;
    internal List<Routine>? Routines;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public GameHost Host => Object.Host;

    public FrameClock Clock => Object.Host.Clock;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (Object == null || IsDestroyed)
                return;
            if (value)
            {
                if (Object.ActiveInHierarchy && IsCreated)
                    Host.Lifecycle.Enable(this);
            }
            else if (IsRunning)
            {
                Host.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    internal bool StartQueued { get; set; }

    internal bool IsRunning { get; set; }

    internal int RunSlotUpdate = -1;
    internal int RunSlotLate = -1;
    internal int RunSlotPhysics = -1;

    /// <summary>The "gone" test for shared-instance registration: null, destroyed or being destroyed.</summary>
    public static bool IsGone(Component? component) => component is null || component.IsDestroyed || component.DestroyQueued;

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    // ---- Delayed calls (by method name, as the game's data names them) ----

    /// <summary>Calls the parameterless method <paramref name="method"/> of this component after <paramref name="delay"/> seconds.</summary>
    public void CallLater(string method, float delay) => Host.Scheduler.Schedule(this, method, delay, period: -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void CallRepeating(string method, float delay, float period) => Host.Scheduler.Schedule(this, method, delay, float.IsNaN(period) ? period : MathF.Max(period, 0f));

    /// <summary>
    /// Looks <paramref name="method"/> up for <see cref="CallLater"/> now (from a warm-up, behind the
    /// loading screen) rather than at its first call, which would then make the lookup mid-race.
    /// </summary>
    public void PrepareCall(string method) => Scheduler.Prepare(this, method);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelCalls() => Host.Scheduler.Cancel(this, null);

    public void CancelCalls(string method) => Host.Scheduler.Cancel(this, method);

    public bool IsCallPending() => Host.Scheduler.IsPending(this, null);

    public bool IsCallPending(string method) => Host.Scheduler.IsPending(this, method);

    // ---- Timed routines ----

    /// <summary>Runs the routine at once up to its first wait; it then continues in later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
            Host.Scheduler.StopRoutine(routine);
    }

    public void StopAllRoutines() => Host.Scheduler.StopRoutines(this);

    // ---- Destruction ----

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj != null)
            obj.Host.Lifecycle.RequestDestroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component != null && component.Object != null)
            component.Host.Lifecycle.RequestDestroy(component);
    }

    // ---- Shared-instance registration (SharedComponent<T>) ----

    internal virtual void ClaimShared()
    {
    }

    internal virtual void ReleaseShared()
    {
    }

    // ---- Hooks ----

    /// <summary>Once, when the component first exists on an object active in the hierarchy.</summary>
    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first frame or physics step in which the component is enabled.</summary>
    protected internal virtual void BeforeFirstUpdate()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>After every component's frame hook, tweens and delayed calls: cameras follow here.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Every fixed physics step, before the world steps.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Once when this object's body starts touching another body.</summary>
    protected internal virtual void OnContact(Contact contact)
    {
    }

    /// <summary>Once when a collider starts overlapping a trigger volume (called on both sides).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }
}
