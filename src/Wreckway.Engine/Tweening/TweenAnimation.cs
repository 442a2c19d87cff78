using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;

namespace Wreckway.Engine.Tweening;

/// <summary>
/// A looping animation of a prop's own transform (a swinging sign, a bobbing buoy, a turning fan),
/// set up in the scene and started before the object's first update. It can be paused and resumed;
/// while the component is disabled the animation holds still.
/// </summary>
public sealed class TweenAnimation : Component
{
    private Tween tween;
    private bool paused;
    private Vector3 origin;
    // The rotation's angles so far and the rotation they start from.
    private Vector3 angles;
    private Quaternion start;

    public TweenAnimationKind Kind { get; set; } = TweenAnimationKind.Rotate;

    /// <summary>Offset (move), angles in degrees (rotate) or scale factor per axis (scale).</summary>
    public Vector3 Amount { get; set; } = new(0f, 360f, 0f);

    /// <summary>Seconds per cycle.</summary>
    public float Duration { get; set; } = 1f;

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Cycles in all; -1 loops without end.</summary>
    public int Loops { get; set; } = -1;

    public LoopKind LoopKind { get; set; } = LoopKind.Restart;

    public float Delay { get; set; }

    /// <summary>Start on its own before the first update; otherwise <see cref="Play"/> starts it.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Paused by <see cref="Pause"/> (not merely disabled).</summary>
    public bool IsPaused => paused;

    public bool IsPlaying => tween.IsPlaying;

    /// <summary>The running tween, for inspection; default when none runs.</summary>
    public Tween Tween => tween;

    /// <summary>Freezes the animation where it is.</summary>
    public void Pause()
    {
        paused = true;
        tween.Pause();
    }

    /// <summary>Resumes a paused animation, or starts it if it is not running.</summary>
    public void Play()
    {
        paused = false;
        if (tween.IsActive)
        {
            if (IsActiveAndEnabled)
                tween.Play();
            return;
        }
        if (IsActiveAndEnabled)
            Begin();
    }

    protected internal override void BeforeFirstUpdate()
    {
        if (PlayOnStart && !paused && !tween.IsActive)
            Begin();
    }

    protected internal override void OnEnabled()
    {
        if (!paused)
            tween.Play();
    }

    protected internal override void OnDisabled() => tween.Pause();

    protected internal override void OnDestroyed() => tween.Kill();

    // The tweens read and write through static accessors with this component or its transform as the
    // target: an animation that begins mid-race (a prop switched on) makes no closures.
    private void Begin()
    {
        var t = Transform;
        var tweens = Host.Tweens;
        switch (Kind)
        {
            case TweenAnimationKind.Move:
                origin = t.LocalPosition;
                tween = tweens.To(t, static x => ((Transform)x).LocalPosition, static (x, v) => ((Transform)x).LocalPosition = v, origin + Amount, Duration);
                break;
            case TweenAnimationKind.Scale:
                origin = t.LocalScale;
                tween = t.TweenScale(origin * Amount, Duration);
                break;
            default:
                // Angles are driven as numbers from the starting angles, so a full turn is a full turn.
                origin = t.LocalEulerAngles;
                start = t.LocalRotation;
                angles = Vector3.Zero;
                tween = tweens.To(this, static x => ((TweenAnimation)x).angles, static (x, v) => ((TweenAnimation)x).Turn(v), Amount, Duration);
                break;
        }
        tween.SetEase(Ease).SetLoops(Loops, LoopKind).SetDelay(Delay).SetOwner(this);
    }

    private void Turn(Vector3 v)
    {
        angles = v;
        Transform.LocalRotation = start * MathX.Euler(v);
    }
}
