using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tweening;

/// <summary>
/// A handle to one running tween. Settings chain (<c>tween.SetEase(Ease.OutBack).SetLoops(-1, LoopKind.Yoyo)</c>)
/// and are read when the tween starts, so set them in the frame the tween is made.
/// A handle outlives its tween safely: once the tween has completed or been killed every call on
/// the handle does nothing and <see cref="IsActive"/> reads false. <c>default(Tween)</c> is such a handle.
/// <para>Timing: a tween's clock starts at the frame time it was made; it waits its delay, then each
/// cycle lasts its duration. Within one frame a tween's callbacks run in this order: start (once,
/// when the delay is over, before the first value is written), then for every frame the value is
/// written and update runs; on the last frame the final value is written, update runs, then complete.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? state;
    private readonly int version;

    internal Tween(TweenState state)
    {
        this.state = state;
        version = state.Version;
    }

    /// <summary>Still running or paused (not completed, not killed).</summary>
    public bool IsActive => state != null && state.Version == version && state.Active;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !state!.Paused;

    public bool IsPaused => IsActive && state!.Paused;

    /// <summary>Seconds per cycle.</summary>
    public float Duration => IsActive ? state!.Duration : 0f;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => IsActive ? state!.CompletedLoops : 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleElapsed => IsActive ? state!.LoopElapsed : 0f;

    /// <summary>The shape of the progress; the default is <see cref="Ease.Default"/> (out-quad).</summary>
    public Tween SetEase(Ease ease)
    {
        if (IsActive)
            state!.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles in all (1 = once, -1 = without end).</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        if (IsActive)
        {
            state!.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            state.LoopKind = kind;
        }
        return this;
    }

    /// <summary>Waits this many seconds before starting (once, not per cycle).</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive && !state!.Started)
        {
            float d = float.IsFinite(seconds) ? MathF.Max(seconds, 0f) : 0f;
            state.DelayLeft += d - state.Delay;
            state.Delay = d;
        }
        return this;
    }

    /// <summary>The given value is an offset from the value the tween starts at, not an absolute end.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (IsActive && !state!.Started && state.Relative != relative)
        {
            state.Relative = relative;
            if (state.IsFrom)
            {
                // Undo the first jump, then jump again with the new meaning.
                if (state.Kind == TweenValueKind.Long)
                {
                    state.SetLong!(state.EndLong);
                }
                else
                {
                    state.WriteVector(state.End);
                }
                state.ResolveEnds();
                state.Apply(0f);
            }
        }
        return this;
    }

    /// <summary>
    /// Turns the tween round: the value jumps at once to the given value and tweens back to the value
    /// it had when this was called.
    /// </summary>
    public Tween From()
    {
        if (IsActive && !state!.Started && !state.IsFrom)
        {
            state.IsFrom = true;
            state.ResolveEnds();
            state.Apply(0f);
        }
        return this;
    }

    public Tween OnStart(Action callback)
    {
        if (IsActive)
            state!.StartCallback = callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        if (IsActive)
            state!.UpdateCallback = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        if (IsActive)
            state!.CompleteCallback = callback;
        return this;
    }

    /// <summary>Ties the tween to an object: it is killed (not completed) when the object is destroyed.</summary>
    public Tween SetOwner(SceneObject owner)
    {
        if (IsActive)
            state!.OwnerObject = owner;
        return this;
    }

    /// <summary>Ties the tween to a component: it is killed (not completed) when the component is destroyed.</summary>
    public Tween SetOwner(Component owner)
    {
        if (IsActive)
            state!.OwnerComponent = owner;
        return this;
    }

    /// <summary>Freezes the tween where it is, delay included.</summary>
    public void Pause()
    {
        if (IsActive)
            state!.Paused = true;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (IsActive)
            state!.Paused = false;
    }

    /// <summary>
    /// Ends the tween now. With <paramref name="complete"/> it first jumps to its final value (for an
    /// endless loop: the end of the current cycle) and runs its update and complete callbacks.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
            TweenEngine.End(state!, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(state, other.state) && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(state, version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
