/*
 * Carries vectors and rotations between System.Numerics and Jitter by copying components in the
 * same order, with no change of axis, scale or length, and tests values for NaN and infinity.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout, same conventions).</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// One NaN or infinite component fails the whole vector.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Tests finiteness only, not length: (0, 0, 0, 0) passes though it is no rotation.
    /// </summary>
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// As m is symmetric, m·v equals v·m, so Transform taking the vector first needs no transpose.
    /// </summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v)
    {
        var j = v.ToJ();
        return JVector.Transform(j, m).ToV();
    }
}
