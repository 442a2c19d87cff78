using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Shakes the camera it sits on for a moment: a small jolt of position and roll that dies away.
/// Add it after the camera's rig; it takes its offset back off before the rig runs again, so the
/// rig's smoothing never sees the shake.
/// </summary>
public sealed class CameraShake : Component
{
    private Vector3 appliedOffset;
    private Quaternion appliedTurn = Quaternion.Identity;
    private float strength;
    private float duration;
    private float left;

    /// <summary>Largest sideways and upward offset at full strength, in metres.</summary>
    public float MaxOffset { get; set; } = 0.3f;

    /// <summary>Largest roll and pitch at full strength, in degrees.</summary>
    public float MaxAngle { get; set; } = 2.2f;

    /// <summary>How fast the camera trembles, in swings per second.</summary>
    public float Frequency { get; set; } = 18f;

    /// <summary>The shake's strength right now, 0 when still.</summary>
    public float Current => duration > 0f ? strength * (left / duration) * (left / duration) : 0f;

    public bool IsShaking => left > 0f;

    /// <summary>Starts a shake of <paramref name="amount"/> (0 to 1) for <paramref name="seconds"/>; a stronger one replaces a weaker one.</summary>
    public void Shake(float amount, float seconds)
    {
        if (!float.IsFinite(amount) || !float.IsFinite(seconds) || amount <= 0f || seconds <= 0f)
            return;
        amount = Math.Min(amount, 1f);
        if (amount < Current)
            return;
        strength = amount;
        duration = seconds;
        left = seconds;
    }

    protected internal override void OnUpdate() => TakeBack();

    protected internal override void OnLateUpdate()
    {
        TakeBack();
        if (left <= 0f)
            return;
        left = MathF.Max(0f, left - Clock.FrameDeltaTime);
        float k = Current;
        float t = (float)Clock.Time * Frequency * MathF.Tau;
        // Sines of unrelated frequencies: a tremble that never repeats visibly within a shake.
        var local = new Vector3(MathF.Sin(t * 1.0f) + 0.5f * MathF.Sin(t * 2.3f + 1.1f), MathF.Sin(t * 1.37f + 0.7f) + 0.5f * MathF.Sin(t * 2.9f), 0f) * (0.66f * k * MaxOffset);
        float roll = MathF.Sin(t * 0.83f + 2.1f) * k * MaxAngle * MathX.Deg2Rad;
        float pitch = MathF.Sin(t * 1.19f + 0.4f) * k * MaxAngle * 0.5f * MathX.Deg2Rad;
        var rotation = Transform.Rotation;
        appliedOffset = Vector3.Transform(local, rotation);
        appliedTurn = Quaternion.CreateFromYawPitchRoll(0f, pitch, roll);
        Transform.Position += appliedOffset;
        Transform.Rotation = rotation * appliedTurn;
    }

    protected internal override void OnDisabled()
    {
        TakeBack();
        left = 0f;
    }

    private void TakeBack()
    {
        if (appliedOffset == Vector3.Zero && appliedTurn == Quaternion.Identity)
            return;
        Transform.Position -= appliedOffset;
        Transform.Rotation *= Quaternion.Inverse(appliedTurn);
        appliedOffset = Vector3.Zero;
        appliedTurn = Quaternion.Identity;
    }
}
