/*
 * Renders the static mixer into memory and measures level, true peak and left-right balance on the
 * result, along with the gain and pan that the listener computes for a position. Tone makes the
 * input clips, Render pulls interleaved stereo out of the mixer in blocks, and Rms measures one
 * channel over a span of frames. Mixer and listener settings are static, so the constructor and
 * Dispose both reset them. A test that changes another static setting must add it to both. Tests
 * that use a GameHost must run frames before rendering, because a source places its voice once per
 * frame.
 */
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>What comes out of the master bus, measured on rendered stereo: limiter, buses, ducking, positions.</summary>
[Collection(HostCollection.Name)]
public sealed class MasterBusTests : IDisposable
{
    private const int Rate = AudioMixer.OutputRate;

    public MasterBusTests()
    {
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        AudioMixer.MasterGain = 1f;
        AudioMixer.MusicGain = 1f;
        SoundListener.Volume = 1f;
        SoundListener.SetPose(Vector3.Zero, Vector3.UnitX);
    }

    public void Dispose()
    {
        AudioMixer.StopAll();
        AudioMixer.MixWithoutDevice = false;
        AudioMixer.MasterGain = 1f;
        AudioMixer.MusicGain = 1f;
        SoundListener.Volume = 1f;
        SoundListener.SetPose(Vector3.Zero, Vector3.UnitX);
    }

    /// <summary>
    /// Makes a mono sine at the mixer's own output rate, so at pitch 1 each clip sample lines up
    /// with one output frame.
    /// </summary>
    internal static SoundClip Tone(float freq, float amplitude = 0.5f, float seconds = 1f, SoundBus bus = SoundBus.Effects)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = amplitude * MathF.Sin(2f * MathF.PI * freq * i / Rate);
        return SoundClip.FromSamples("tone" + freq, s, Rate, bus);
    }

    /// <summary>
    /// Advances all voices by the given time, since mixing moves their playheads; successive calls
    /// therefore hear successive stretches of sound. Blocks hold 2048 floats, or 1024 stereo
    /// frames, and the last is cut to fit: 0.5 s is 48000 floats, mixed as 23 full blocks and one
    /// of 896.
    /// </summary>
    internal static float[] Render(float seconds)
    {
        var all = new float[(int)(seconds * Rate) * 2];
        for (int at = 0; at < all.Length; at += 2048)
            AudioMixer.Mix(all.AsSpan(at, Math.Min(2048, all.Length - at)));
        return all;
    }

    /// <summary>
    /// Channel 0 is left and 1 is right. The end frame is capped at the buffer's length, and an
    /// empty span gives 0 because the divisor is at least 1.
    /// </summary>
    internal static double Rms(float[] stereo, int channel, int fromFrame = 0, int toFrame = int.MaxValue)
    {
        double sum = 0;
        int n = 0;
        for (int f = fromFrame; f < Math.Min(toFrame, stereo.Length / 2); f++)
        {
            sum += (double)stereo[2 * f + channel] * stereo[2 * f + channel];
            n++;
        }
        return Math.Sqrt(sum / Math.Max(1, n));
    }

    [Fact]
    public void However_much_is_piled_on_no_sample_clips_and_the_true_peak_stays_under_minus_one()
    {
        AudioMixer.MasterGain = 4f;
        // Thirty loops from 60 to 1133 Hz, panned left, centre and right in turn, have amplitudes
        // adding up to 27 even before the master gain of 4, far more than the bus can pass
        // unlimited.
        for (int i = 0; i < 30; i++)
            AudioMixer.Start(Tone(60f + 37f * i, 0.9f), 1f, 1f, loop: true, pan: (i % 3) - 1);
        var mix = Render(2f);
        var r = LoudnessMeter.Measure(mix, 2, Rate);
        Assert.All(mix, s => Assert.InRange(s, -AudioMixer.Ceiling, AudioMixer.Ceiling));
        Assert.True(r.TruePeakDbtp <= -1.0, r.ToString());
        Assert.True(r.IntegratedLufs > -12, r.ToString()); // limited, not silenced
    }

    [Fact]
    public void Music_sits_on_its_own_bus_and_ducks_then_comes_back()
    {
        AudioMixer.Start(Tone(220f, 0.3f, bus: SoundBus.Music), 1f, 1f, loop: true, bus: SoundBus.Music);
        double before = Rms(Render(0.5f), 0);
        AudioMixer.Duck(0.5f, 0.5f);
        var during = Render(0.4f);
        // Only the second half of the 0.4 s render is measured, from frame 9600 on, so the passage
        // into the duck does not blur the ratio.
        double ducked = Rms(during, 0, Rate / 5);
        var after = Render(3f);
        // The last of the three seconds is measured, by which time the music must be back at its
        // old level.
        double back = Rms(after, 0, 2 * Rate);
        Assert.Equal(0.5, ducked / before, 1);
        Assert.Equal(1.0, back / before, 1);

        AudioMixer.MusicGain = 0f;
        Assert.True(Rms(Render(1f), 0, Rate / 2) < 1e-4); // the music bus off leaves nothing
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]     // ahead: centred
    [InlineData(5f, 5f, 0.5f)]    // ahead and right: right louder
    [InlineData(0f, -20f, -0.85f)] // to the left
    public void A_positional_source_pans_to_its_side(float z, float x, float expectPan)
    {
        var (gain, pan) = SoundListener.Place(new Vector3(x, 0f, z), 8f, 160f);
        // All three places are within the 160 reach, so the gain must stay above zero whatever the
        // side.
        Assert.InRange(gain, 0.05f, 1f);
        Assert.Equal(expectPan, pan, 1);
    }

    [Fact]
    public void Farther_is_quieter_and_out_of_reach_is_silent()
    {
        // Distances are chosen around the two limits passed to Place: 2 and 8 lie within the near
        // one and keep full gain, 16, 40 and 120 must fall step by step, and 200 is past the far
        // one.
        float[] gains = [.. new[] { 2f, 8f, 16f, 40f, 120f, 200f }.Select(d => SoundListener.Place(new Vector3(0f, 0f, d), 8f, 160f).Gain)];
        Assert.Equal(1f, gains[0]);
        Assert.Equal(1f, gains[1]);
        for (int i = 2; i < gains.Length; i++)
            Assert.True(gains[i] < gains[i - 1], string.Join(", ", gains));
        Assert.Equal(0f, gains[^1]);
        // Turning the ears turns the sides: facing the other way, a sound on +x is on the left.
        SoundListener.SetPose(Vector3.Zero, -Vector3.UnitX);
        Assert.True(SoundListener.Place(new Vector3(10f, 0f, 0f), 8f, 160f).Pan < -0.5f);
    }

    [Fact]
    public void A_spatial_source_is_rendered_from_its_side_and_the_listener_volume_silences_all()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "rival");
        car.Transform.Position = new Vector3(20f, 0f, 5f);
        var s = car.AddComponent<SoundSource>();
        s.Clip = Tone(300f);
        s.Loop = true;
        s.Spatial = true;
        s.Play();
        host.RunFrames(30);
        var mix = Render(0.5f);
        // A ratio of 3 between the channels is about 9.5 dB, a clear lean to the right that still
        // allows some sound on the left.
        Assert.True(Rms(mix, 1) > 3 * Rms(mix, 0), $"right {Rms(mix, 1)} left {Rms(mix, 0)}");

        SoundListener.Volume = 0f;
        host.RunFrames(2);
        Assert.True(Rms(Render(0.3f), 1) < 1e-5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sounding_voice_follows_its_source_across_the_listener(bool oneShot)
    {
        // The clip loops, or plays once while the source has nothing else sounding: either voice is
        // placed again each frame, so moving the car to the other side moves its sound there.
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "rival");
        car.Transform.Position = new Vector3(20f, 0f, 5f);
        var s = car.AddComponent<SoundSource>();
        s.Spatial = true;
        host.RunFrames(1);
        // The one-shot does not repeat, so the clip must be long enough to sound through both
        // renders and the frames run between them.
        var tone = Tone(300f, seconds: 3f);
        if (oneShot)
        {
            s.PlayOneShot(tone);
        }
        else
        {
            s.Clip = tone;
            s.Loop = true;
            s.Play();
        }
        host.RunFrames(10);
        var right = Render(0.3f);
        car.Transform.Position = new Vector3(-20f, 0f, 5f);
        host.RunFrames(10);
        var left = Render(0.3f);
        Assert.True(Rms(right, 1) > 3 * Rms(right, 0), $"right side: right {Rms(right, 1)} left {Rms(right, 0)}");
        // The first 0.1 s is left out of the measurement so that any remains of the right-hand
        // placement do not count against the left.
        Assert.True(Rms(left, 0, Rate / 10) > 3 * Rms(left, 1, Rate / 10), $"left side: right {Rms(left, 1)} left {Rms(left, 0)}");
    }
}
