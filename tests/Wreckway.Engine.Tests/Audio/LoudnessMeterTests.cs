using Wreckway.Engine.Audio;

namespace Wreckway.Engine.Tests.Audio;

public sealed class LoudnessMeterTests
{
    private const int Rate = 48000;

    private static float[] Sine(float seconds, float freq, float amplitude, float phase = 0f, bool stereo = true)
    {
        int frames = (int)(seconds * Rate);
        int ch = stereo ? 2 : 1;
        var x = new float[frames * ch];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * Math.Sin(2.0 * Math.PI * freq * i / Rate + phase));
            for (int c = 0; c < ch; c++)
                x[i * ch + c] = v;
        }
        return x;
    }

    [Theory]
    [InlineData(1000f, -20f, -20f)]   // a stereo 1 kHz tone reads its level in dBFS
    [InlineData(1000f, -6f, -6f)]
    [InlineData(20f, -20f, -33f)]     // and the high-pass most of the rumble
    public void A_steady_tone_reads_the_weighted_level(float freq, float dbfs, float lufs)
    {
        var r = LoudnessMeter.Measure(Sine(5f, freq, MathF.Pow(10f, dbfs / 20f)), 2, Rate);
        Assert.InRange(r.IntegratedLufs, lufs - (freq < 50 ? 3 : 0.3), lufs + (freq < 50 ? 3 : 0.3));
    }

    [Fact]
    public void Silence_and_quiet_passages_are_gated_out()
    {
        var tone = Sine(4f, 1000f, 0.1f);
        var withGaps = new float[tone.Length * 3];
        tone.CopyTo(withGaps, tone.Length); // silence, tone, silence
        for (int i = 2 * tone.Length; i < withGaps.Length; i++)
            withGaps[i] = tone[i - 2 * tone.Length] * 0.01f; // 40 dB under: below the relative gate
        var alone = LoudnessMeter.Measure(tone, 2, Rate).IntegratedLufs;
        var gated = LoudnessMeter.Measure(withGaps, 2, Rate).IntegratedLufs;
        // Only the blocks straddling the tone's edges are let through besides the tone itself.
        Assert.InRange(gated, alone - 0.5, alone + 0.1);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(new float[Rate * 4], 2, Rate).IntegratedLufs);
    }

    [Fact]
    public void The_true_peak_finds_the_peak_between_samples()
    {
        // A quarter-rate tone sampled 45 degrees off its crest: every sample is 3 dB under the real peak.
        var x = Sine(1f, Rate / 4f, 0.5f, MathF.PI / 4f, stereo: false);
        var r = LoudnessMeter.Measure(x, 1, Rate);
        Assert.Equal(20 * Math.Log10(0.5 * Math.Sqrt(0.5)), r.SamplePeakDbfs, 1);
        Assert.InRange(r.TruePeakDbtp, 20 * Math.Log10(0.5) - 0.3, 20 * Math.Log10(0.5) + 0.3);
        Assert.True(r.TruePeakDbtp > r.SamplePeakDbfs + 2.5);
    }
}
