/*
 * Holds the state of one tween: its timing, its ends, the delegates that read and write the
 * animated value, its callbacks and its owner. ResolveEnds reads the current value through those
 * delegates and stores a start and an end; Apply then blends between the two and writes the result
 * back. Apply does not check StartResolved, so the ends must be resolved first. Long values use
 * their own fields and path, while the other kinds share one Vector4 path. Reset clears a body for
 * its next use.
 */
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tweening;

internal enum TweenValueKind
{
    Float,
    Long,
    Color,
    Vector2,
    Vector3,
}

/// <summary>
/// The pooled body of a tween. <see cref="Version"/> changes every time the tween ends, so a
/// handle kept after that reads as inactive and its calls do nothing.
/// </summary>
internal sealed class TweenState
{
    public TweenEngine Engine = null!;
    /// <summary>
    /// Reset leaves this alone, so clearing a body does not make an old handle match again.
    /// </summary>
    public int Version;
    public bool Active;
    public bool Paused;
    public bool Started;
    public bool StartResolved;
    /// <summary>
    /// Makes ResolveEnds swap the ends, so the tween runs from the given value to the current one.
    /// </summary>
    public bool IsFrom;
    /// <summary>
    /// The given value is then an offset added to the current value, not an absolute one.
    /// </summary>
    public bool Relative;

    public TweenValueKind Kind;
    public Ease Ease;
    public LoopKind LoopKind;
    public int Loops = 1;
    public int CompletedLoops;
    public float Duration;
    public float Delay;
    public float DelayLeft;
    public float LoopElapsed;
    public double CreatedAt;
    public bool FirstStep;

    // Values in a common form: float in X, Vector2 in XY, Vector3 in XYZ, Color as RGBA.
    public Vector4 Given;
    public Vector4 Start;
    public Vector4 End;
    public long GivenLong;
    public long StartLong;
    public long EndLong;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    /// <summary>
    /// Long has no target-taking form below, so a Long tween must set both of these.
    /// </summary>
    public Func<long>? GetLong;
    public Action<long>? SetLong;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;

    // Or accessors of a target, called with it: static ones, so starting the tween makes no closure.
    public object? Target;
    public Func<object, float>? GetFloatOf;
    public Action<object, float>? SetFloatOf;
    public Func<object, Color>? GetColorOf;
    public Action<object, Color>? SetColorOf;
    public Func<object, Vector2>? GetVector2Of;
    public Action<object, Vector2>? SetVector2Of;
    public Func<object, Vector3>? GetVector3Of;
    public Action<object, Vector3>? SetVector3Of;

    public Action? StartCallback;
    public Action? UpdateCallback;
    public Action? CompleteCallback;

    public SceneObject? OwnerObject;
    public Component? OwnerComponent;

    public bool HasOwner => OwnerObject != null || OwnerComponent != null;

    /// <summary>
    /// One missing owner is enough when both are set; a tween with no owner gives false.
    /// </summary>
    public bool OwnerGone =>
        (OwnerObject != null && SceneObject.IsGone(OwnerObject)) ||
        (OwnerComponent != null && Component.IsGone(OwnerComponent));

    /// <summary>
    /// The component's object takes precedence over OwnerObject. The flag is read from the root of
    /// the hierarchy, so a child follows its root; no owner, or a gone object, gives false.
    /// </summary>
    public bool OwnerKeptAlive
    {
        get
        {
            var obj = OwnerComponent != null ? OwnerComponent.Object : OwnerObject;
            return obj != null && !SceneObject.IsGone(obj) && obj.Transform.Root.Object.KeepAlive;
        }
    }

    /// <summary>
    /// Engine, Version, Kind and CreatedAt keep their values, so whoever reuses the body must set
    /// Kind again.
    /// </summary>
    public void Reset()
    {
        Active = false;
        Paused = false;
        Started = false;
        StartResolved = false;
        IsFrom = false;
        Relative = false;
        Ease = Ease.Default;
        LoopKind = LoopKind.Restart;
        Loops = 1;
        CompletedLoops = 0;
        Duration = 0f;
        Delay = 0f;
        DelayLeft = 0f;
        LoopElapsed = 0f;
        // The one flag that resets to true; a newly constructed body has false until Reset runs.
        FirstStep = true;
        Given = Start = End = default;
        GivenLong = StartLong = EndLong = 0;
        GetFloat = null;
        SetFloat = null;
        GetLong = null;
        SetLong = null;
        GetColor = null;
        SetColor = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        // Dropping the target, delegates and owners keeps an idle body from holding them in
        // memory.
        Target = null;
        GetFloatOf = null;
        SetFloatOf = null;
        GetColorOf = null;
        SetColorOf = null;
        GetVector2Of = null;
        SetVector2Of = null;
        GetVector3Of = null;
        SetVector3Of = null;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        OwnerObject = null;
        OwnerComponent = null;
    }

    /// <summary>
    /// Unused components are zero, so they stay zero through the maths in ResolveEnds and Apply. A
    /// plain getter wins over the target form; one of the two must be set for the kind.
    /// </summary>
    public Vector4 ReadVector()
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                return new Vector4(GetFloat != null ? GetFloat() : GetFloatOf!(Target!), 0f, 0f, 0f);
            case TweenValueKind.Color:
                return (GetColor != null ? GetColor() : GetColorOf!(Target!)).ToVector4();
            case TweenValueKind.Vector2:
            {
                var v = GetVector2 != null ? GetVector2() : GetVector2Of!(Target!);
                return new Vector4(v.X, v.Y, 0f, 0f);
            }
            case TweenValueKind.Vector3:
            {
                var v = GetVector3 != null ? GetVector3() : GetVector3Of!(Target!);
                return new Vector4(v.X, v.Y, v.Z, 0f);
            }
            // Long lands here, since its value goes through GetLong instead.
            default:
                return default;
        }
    }

    public void WriteVector(Vector4 v)
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                if (SetFloat != null)
                    SetFloat(v.X);
                else
                    SetFloatOf!(Target!, v.X);
                break;
            case TweenValueKind.Color:
                if (SetColor != null)
                    SetColor(new Color(v.X, v.Y, v.Z, v.W));
                else
                    SetColorOf!(Target!, new Color(v.X, v.Y, v.Z, v.W));
                break;
            case TweenValueKind.Vector2:
                if (SetVector2 != null)
                    SetVector2(new Vector2(v.X, v.Y));
                else
                    SetVector2Of!(Target!, new Vector2(v.X, v.Y));
                break;
            case TweenValueKind.Vector3:
                if (SetVector3 != null)
                    SetVector3(new Vector3(v.X, v.Y, v.Z));
                else
                    SetVector3Of!(Target!, new Vector3(v.X, v.Y, v.Z));
                break;
        }
    }

    /// <summary>Fixes start and end from the current value (at the start, or at once for "from").</summary>
    public void ResolveEnds()
    {
        if (Kind == TweenValueKind.Long)
        {
            long current = GetLong!();
            // Wraps on overflow instead of throwing. With current 10 and a relative 5, other is
            // 15: the tween runs 10 to 15, or 15 to 10 when IsFrom is set.
            long other = Relative ? unchecked(current + GivenLong) : GivenLong;
            (StartLong, EndLong) = IsFrom ? (other, current) : (current, other);
        }
        else
        {
            var current = ReadVector();
            var other = Relative ? current + Given : Given;
            (Start, End) = IsFrom ? (other, current) : (current, other);
        }
        StartResolved = true;
    }

    /// <summary>Writes the value at eased progress <paramref name="e"/> from start to end.</summary>
    public void Apply(float e)
    {
        if (Kind == TweenValueKind.Long)
        {
            // Worked in double because float loses whole numbers above about 16 million. From 0 to
            // 5 at 0.5 gives 2.5, which rounds to 3.
            double v = StartLong + (double)(EndLong - StartLong) * e;
            // Progress outside 0..1 is held at the ends, and the stored ends are returned exactly,
            // as a double cannot hold every large long.
            long value = e >= 1f ? EndLong : e <= 0f ? StartLong : (long)Math.Round(v, MidpointRounding.AwayFromZero);
            SetLong!(value);
        }
        else
        {
            // Only exactly 0 and 1 return the stored ends, free of rounding error. Progress beyond
            // them overshoots, unlike Long: 0 to 10 at 1.1 writes about 11.
            WriteVector(e == 1f ? End : e == 0f ? Start : Start + (End - Start) * e);
        }
    }
}
