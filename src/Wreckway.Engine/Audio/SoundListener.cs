using System.Numerics;

namespace Wreckway.Engine.Audio;

/// <summary>
/// The ears of the game: one global volume over every sound, and where the ears are (the camera),
/// from which positional sources take their distance and side. It outlives scene loads.
/// </summary>
public static class SoundListener
{
    private static float volume = 1f;
    private static readonly object PoseGate = new();
    private static Vector3 position;
    private static Vector3 right = Vector3.UnitX;

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public static float Volume
    {
        get => Volatile.Read(ref volume);
        set => Volatile.Write(ref volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public static Vector3 Position
    {
        get
        {
            lock (PoseGate)
                return position;
        }
    }

    /// <summary>The ears' right-hand direction (unit length, level with the ground where it can be).</summary>
    public static Vector3 Right
    {
        get
        {
            lock (PoseGate)
                return right;
        }
    }

    /// <summary>Places the ears; a non-finite pose is ignored and a degenerate right falls back to +x.</summary>
    public static void SetPose(Vector3 at, Vector3 rightAxis)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(rightAxis.X + rightAxis.Y + rightAxis.Z))
            return;
        var flat = new Vector3(rightAxis.X, 0f, rightAxis.Z);
        var r = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : rightAxis.LengthSquared() > 1e-6f ? Vector3.Normalize(rightAxis) : Vector3.UnitX;
        lock (PoseGate)
        {
            position = at;
            right = r;
        }
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="at"/>: full within <paramref name="near"/> metres,
    /// then falling as near / distance, faded to nothing at <paramref name="far"/>; pan is the side
    /// (-1 left .. 1 right), softened close by so a car passing the camera does not jump across.
    /// </summary>
    public static (float Gain, float Pan) Place(Vector3 at, float near, float far)
    {
        Vector3 p, r;
        lock (PoseGate)
        {
            p = position;
            r = right;
        }
        var d = at - p;
        float dist = d.Length();
        if (!float.IsFinite(dist))
            return (0f, 0f);
        near = MathF.Max(0.01f, near);
        far = MathF.Max(near * 1.01f, far);
        float gain = dist <= near ? 1f : near / dist;
        if (dist > far * 0.7f)
            gain *= MathF.Max(0f, (far - dist) / (far * 0.3f));
        float side = dist > 1e-4f ? Vector3.Dot(d / dist, r) : 0f;
        float closeness = MathF.Min(1f, dist / near);
        return (gain, Math.Clamp(side * 0.85f * closeness, -1f, 1f));
    }
}
