namespace Wreckway.Engine.Tweening;

/// <summary>The ease curves, as functions of progress t in 0..1 with f(0) = 0 and f(1) = 1.</summary>
public static class Easing
{
    /// <summary>The usual back overshoot (about 10 % past the end for out-back).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutBack:
            {
                const float s = BackOvershoot;
                float u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = t * 2f;
                if (u < 1f)
                    return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            default:
                // Default and OutQuad.
                return 1f - (1f - t) * (1f - t);
        }
    }
}
