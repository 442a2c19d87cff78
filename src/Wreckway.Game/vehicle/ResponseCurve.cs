/*
 * Maps an input to an output through a fixed set of keys, as the reverse push in ReverseWhenStuck
 * does with speed. The constructor checks and copies the keys and works out one slope per key, so
 * Evaluate only has to find the interval around its input and blend its two ends. Constant and
 * Line build linear curves through the same constructor and its checks.
 */
namespace Wreckway.Game.Vehicle;

/// <summary>
/// A float curve sampled at a normalised input: keys in ascending input order, linear or smooth
/// between them, held at the end values outside the keys. Sampling does not allocate.
/// </summary>
public sealed class ResponseCurve
{
    private readonly CurveKey[] keys;
    /// <summary>
    /// Tangent at each key in output per unit of input, index for index with the keys; all zero and
    /// unread on a linear curve.
    /// </summary>
    private readonly float[] slopes;

    public ResponseCurve(CurveInterpolation interpolation, params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A response curve needs at least one key.", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
                throw new ArgumentException($"Key {i} of a response curve is not finite ({keys[i]}).", nameof(keys));
            // Equal inputs would give an interval of zero width, which the slopes and Evaluate
            // divide by, and the binary search relies on the order.
            if (i > 0 && keys[i].Time <= keys[i - 1].Time)
                throw new ArgumentException($"Keys of a response curve must have strictly ascending inputs (key {i}: {keys[i].Time} after {keys[i - 1].Time}).", nameof(keys));
        }
        Interpolation = interpolation;
        // A params array can be the caller's own, and a later write to it would leave the slopes
        // out of step with the keys.
        this.keys = (CurveKey[])keys.Clone();
        slopes = interpolation == CurveInterpolation.Smooth ? MonotoneSlopes(this.keys) : new float[this.keys.Length];
    }

    public ResponseCurve(params CurveKey[] keys)
        : this(CurveInterpolation.Smooth, keys)
    {
    }

    public CurveInterpolation Interpolation { get; }

    public IReadOnlyList<CurveKey> Keys => keys;

    public static ResponseCurve Constant(float value) => new(CurveInterpolation.Linear, new CurveKey(0f, value));

    public static ResponseCurve Line(float time0, float value0, float time1, float value1) =>
        new(CurveInterpolation.Linear, new CurveKey(time0, value0), new CurveKey(time1, value1));

    public float Evaluate(float input)
    {
        // NaN fails both end checks below and would otherwise come out of the blend as NaN.
        if (float.IsNaN(input))
            return keys[0].Value;
        if (input <= keys[0].Time)
            return keys[0].Value;
        int last = keys.Length - 1;
        if (input >= keys[last].Time)
            return keys[last].Value;
        // The search keeps keys[lo].Time <= input < keys[hi].Time and ends on neighbours. A single
        // key never gets here, as the end checks cover every input.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= input)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float h = b.Time - a.Time;
        float t = (input - a.Time) / h;
        if (Interpolation == CurveInterpolation.Linear)
            return a.Value + (b.Value - a.Value) * t;
        // Cubic Hermite blend; the slopes are scaled by h because t runs from 0 to 1 across the
        // interval. Halfway, the weights are 0.5 for each value and h/8 and -h/8 for the slopes.
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value
            + (t3 - 2f * t2 + t) * h * slopes[lo]
            + (-2f * t3 + 3f * t2) * b.Value
            + (t3 - t2) * h * slopes[hi];
    }

    // Fritsch-Carlson tangents: the curve stays within each pair of neighbouring keys.
    private static float[] MonotoneSlopes(CurveKey[] k)
    {
        int n = k.Length;
        var m = new float[n];
        if (n < 2)
            return m;
        var delta = new float[n - 1];
        for (int i = 0; i < n - 1; i++)
            delta[i] = (k[i + 1].Value - k[i].Value) / (k[i + 1].Time - k[i].Time);
        m[0] = delta[0];
        m[n - 1] = delta[n - 2];
        // Where the curve turns or runs level at a key the slope is zero, so that key stays the
        // peak or trough; elsewhere it is the mean of both sides.
        for (int i = 1; i < n - 1; i++)
            m[i] = delta[i - 1] * delta[i] <= 0f ? 0f : (delta[i - 1] + delta[i]) * 0.5f;
        for (int i = 0; i < n - 1; i++)
        {
            if (delta[i] == 0f)
            {
                // A level interval needs zero slopes at both ends to stay level, and skipping it
                // avoids dividing by zero below.
                m[i] = m[i + 1] = 0f;
                continue;
            }
            float a = m[i] / delta[i], b = m[i + 1] / delta[i];
            float s = a * a + b * b;
            // Scales both slopes back when they are too steep for the interval. Keys (0,0), (1,1),
            // (2,10) start with slopes 1, 5, 9; the first interval has s = 26, so its slopes
            // shrink to about 0.59 and 2.94.
            if (s > 9f)
            {
                float tau = 3f / MathF.Sqrt(s);
                m[i] = tau * a * delta[i];
                m[i + 1] = tau * b * delta[i];
            }
        }
        return m;
    }
}
