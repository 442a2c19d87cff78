namespace Wreckway.Engine.Audio;

/// <summary>
/// Programme loudness as broadcasters measure it: K-weighted, gated integrated loudness in LUFS
/// (400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a relative one 10 LU under the
/// ungated level), the true peak in dBTP from 4x oversampling, and the plain sample peak.
/// </summary>
public static class LoudnessMeter
{
    public const int Oversampling = 4;
    private const int TapsPerPhase = 16;
    private static readonly float[][] Phases = InterpolationPhases();

    /// <summary>Measures interleaved samples of <paramref name="channels"/> channels (left and right weigh 1).</summary>
    public static LoudnessReport Measure(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 8000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = interleaved.Length / channels;
        return new LoudnessReport(Integrated(interleaved, channels, sampleRate, frames), ToDb(TruePeak(interleaved, channels, frames)), ToDb(SamplePeak(interleaved)), frames / (double)sampleRate);
    }

    /// <summary>Loudness of each 400 ms block, every 100 ms, in LUFS (for level curves: ducking, crashes).</summary>
    public static double[] Momentary(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int frames = interleaved.Length / channels;
        var power = BlockPowers(interleaved, channels, sampleRate, frames);
        var l = new double[power.Length];
        for (int i = 0; i < l.Length; i++)
            l[i] = BlockLoudness(power[i]);
        return l;
    }

    private static double Integrated(ReadOnlySpan<float> x, int channels, int rate, int frames)
    {
        var power = BlockPowers(x, channels, rate, frames);
        double sum = 0;
        int n = 0;
        foreach (var p in power)
        {
            if (BlockLoudness(p) > -70.0)
            {
                sum += p;
                n++;
            }
        }
        if (n == 0)
            return double.NegativeInfinity;
        double relative = BlockLoudness(sum / n) - 10.0;
        sum = 0;
        n = 0;
        foreach (var p in power)
        {
            double l = BlockLoudness(p);
            if (l > -70.0 && l > relative)
            {
                sum += p;
                n++;
            }
        }
        return n == 0 ? double.NegativeInfinity : BlockLoudness(sum / n);
    }

    private static double BlockLoudness(double power) => power > 0 ? -0.691 + 10.0 * Math.Log10(power) : double.NegativeInfinity;

    /// <summary>Sum over channels of the mean square of the K-weighted signal, per gating block.</summary>
    private static double[] BlockPowers(ReadOnlySpan<float> x, int channels, int rate, int frames)
    {
        int step = rate / 10;
        int block = 4 * step;
        if (frames < block)
            return [];
        // Squared K-weighted samples summed per 100 ms step; a block is four steps.
        int steps = frames / step;
        var stepSum = new double[steps];
        var (shelfB, shelfA) = Shelf(rate);
        var (passB, passA) = HighPass(rate);
        for (int c = 0; c < channels; c++)
        {
            var s1 = new Biquad(shelfB, shelfA);
            var s2 = new Biquad(passB, passA);
            for (int f = 0; f < steps * step; f++)
            {
                double y = s2.Next(s1.Next(x[f * channels + c]));
                stepSum[f / step] += y * y;
            }
        }
        var power = new double[steps - 3];
        for (int j = 0; j < power.Length; j++)
            power[j] = (stepSum[j] + stepSum[j + 1] + stepSum[j + 2] + stepSum[j + 3]) / block;
        return power;
    }

    // The K-weighting's two stages, from their analogue prototypes so any sample rate works.
    private static (double[] B, double[] A) Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10.0, gainDb / 20.0);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + k / q + k * k;
        return ([(vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0],
            [1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0]);
    }

    private static (double[] B, double[] A) HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / rate);
        double a0 = 1.0 + k / q + k * k;
        return ([1.0, -2.0, 1.0], [1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0]);
    }

    private static float SamplePeak(ReadOnlySpan<float> x)
    {
        float p = 0f;
        foreach (var s in x)
            p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>The largest magnitude of the signal interpolated to four times its rate, per channel.</summary>
    private static float TruePeak(ReadOnlySpan<float> x, int channels, int frames)
    {
        float peak = SamplePeak(x);
        var history = new float[TapsPerPhase];
        for (int c = 0; c < channels; c++)
        {
            Array.Clear(history);
            int at = 0;
            for (int f = 0; f < frames + TapsPerPhase; f++)
            {
                history[at] = f < frames ? x[f * channels + c] : 0f;
                at = (at + 1) % TapsPerPhase;
                foreach (var phase in Phases)
                {
                    float y = 0f;
                    for (int t = 0; t < TapsPerPhase; t++)
                        y += phase[t] * history[(at + t) % TapsPerPhase];
                    peak = MathF.Max(peak, MathF.Abs(y));
                }
            }
        }
        return peak;
    }

    /// <summary>Windowed-sinc interpolation filter split into its four phases (oldest sample first).</summary>
    private static float[][] InterpolationPhases()
    {
        int taps = TapsPerPhase * Oversampling;
        var h = new double[taps];
        double centre = (taps - 1) / 2.0;
        for (int i = 0; i < taps; i++)
        {
            double t = (i - centre) / Oversampling;
            double sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (taps - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (taps - 1));
            h[i] = sinc * w;
        }
        var phases = new float[Oversampling][];
        for (int p = 0; p < Oversampling; p++)
        {
            phases[p] = new float[TapsPerPhase];
            double sum = 0;
            for (int t = 0; t < TapsPerPhase; t++)
                sum += h[t * Oversampling + p];
            // Each phase passes a constant unchanged.
            for (int t = 0; t < TapsPerPhase; t++)
                phases[p][t] = (float)(h[t * Oversampling + p] / sum);
        }
        return phases;
    }

    private static double ToDb(float amplitude) => amplitude > 0f ? 20.0 * Math.Log10(amplitude) : double.NegativeInfinity;

    private struct Biquad(double[] b, double[] a)
    {
        private double x1, x2, y1, y2;

        public double Next(double x)
        {
            double y = b[0] * x + b[1] * x1 + b[2] * x2 - a[1] * y1 - a[2] * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}

/// <summary>What <see cref="LoudnessMeter"/> found: integrated loudness (LUFS), true peak (dBTP), sample peak (dBFS), length (s).</summary>
public readonly record struct LoudnessReport(double IntegratedLufs, double TruePeakDbtp, double SamplePeakDbfs, double Seconds)
{
    public override string ToString() => $"{IntegratedLufs:0.0} LUFS integrated, true peak {TruePeakDbtp:0.0} dBTP, sample peak {SamplePeakDbfs:0.0} dBFS over {Seconds:0.0} s";
}
