/*
 * Drives the static mixer directly, without a game host or sound sources: tests start voices from
 * constant or ramp clips, call Mix, and compare the interleaved stereo output with sums worked out
 * by hand. Mix also advances the playheads, so the size of each buffer decides how far a voice
 * gets. Start returns a handle that Update and Stop take later. The constructor and Dispose clear
 * all voices and restore the listener volume, because leftovers would add to the next test's sums.
 */
using Wreckway.Engine.Audio;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>Shares the host collection: the mixer is process-wide.</summary>
[Collection(HostCollection.Name)]
public sealed class MixerTests : IDisposable
{
    public MixerTests()
    {
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        SoundListener.Volume = 1f;
    }

    public void Dispose()
    {
        AudioMixer.StopAll();
        AudioMixer.MixWithoutDevice = false;
        SoundListener.Volume = 1f;
    }

    /// <summary>
    /// A constant signal makes every output sample equal to value times gain, independent of the
    /// playhead, until the clip runs out.
    /// </summary>
    private static SoundClip Constant(float value, int frames) => SoundClip.FromSamples("c", Enumerable.Repeat(value, frames).ToArray(), AudioMixer.OutputRate);

    [Fact]
    public void Voices_add_up_scaled_by_their_gain_and_the_listener()
    {
        AudioMixer.Start(Constant(0.2f, 1000), 1f, 1f, loop: false);
        AudioMixer.Start(Constant(0.1f, 1000), 1f, 0.5f, loop: false);
        var out1 = new float[200];
        AudioMixer.Mix(out1);
        // 0.2 × 1 + 0.1 × 0.5 = 0.25, and half the listener volume makes it 0.125 below. Each mix
        // takes 100 frames, so both 1000-frame clips are still sounding in the second one.
        Assert.All(out1, s => Assert.Equal(0.25f, s, 4));

        SoundListener.Volume = 0.5f;
        AudioMixer.Mix(out1);
        Assert.All(out1, s => Assert.Equal(0.125f, s, 4));
    }

    [Fact]
    public void A_one_shot_voice_ends_at_its_last_sample_and_pitch_speeds_it_up()
    {
        AudioMixer.Start(Constant(0.5f, 100), 2f, 1f, loop: false);
        var buffer = new float[200];
        AudioMixer.Mix(buffer);
        Assert.Equal(0.5f, buffer[2 * 49], 4);
        Assert.Equal(0.5f, buffer[2 * 49 + 1], 4);
        Assert.Equal(0f, buffer[2 * 50]); // 100 frames at double speed (and 48 kHz) last 50 output frames
        Assert.Equal(0, AudioMixer.ActiveVoices);
    }

    [Fact]
    public void A_loop_wraps_and_keeps_going()
    {
        var ramp = SoundClip.FromSamples("ramp", [0f, 0.25f, 0.5f, 0.75f], AudioMixer.OutputRate);
        AudioMixer.Start(ramp, 1f, 0.6f, loop: true);
        var buffer = new float[20];
        AudioMixer.Mix(buffer);
        // Ten output frames pass the four-frame ramp two and a half times; each value is the ramp
        // times the gain of 0.6, with no gap or repeated sample at the wrap.
        float[] expected = [0f, 0.15f, 0.3f, 0.45f, 0f, 0.15f, 0.3f, 0.45f, 0f, 0.15f];
        Assert.Equal(expected, buffer.Where((_, i) => i % 2 == 0).Select(x => MathF.Round(x, 3)));
        Assert.Equal(expected, buffer.Where((_, i) => i % 2 == 1).Select(x => MathF.Round(x, 3)));
        Assert.Equal(1, AudioMixer.ActiveVoices);
    }

    [Fact]
    public void Stopped_and_stale_handles_are_ignored()
    {
        int h = AudioMixer.Start(Constant(0.3f, 1000), 1f, 1f, loop: true);
        AudioMixer.Stop(h);
        int h2 = AudioMixer.Start(Constant(0.1f, 1000), 1f, 1f, loop: true);
        AudioMixer.Stop(h);       // the old handle must not stop the voice that took its slot
        // Gain 0 is passed on purpose: if a stale handle reached the new voice, the output checked
        // below would be silent instead of 0.1.
        AudioMixer.Update(h, 1f, 0f, true);
        AudioMixer.Update(0x7FFFFFFF, 1f, 0f, true); // a handle no voice ever had
        AudioMixer.Stop(0x7FFFFFFF);
        var buffer = new float[20];
        AudioMixer.Mix(buffer);
        Assert.Equal(0.1f, buffer[19], 4);
        AudioMixer.Stop(h2);
    }

    [Fact]
    public void When_full_the_oldest_one_shot_gives_way_but_loops_stay()
    {
        int loop = AudioMixer.Start(Constant(0.01f, 1000), 1f, 1f, loop: true);
        for (int i = 0; i < AudioMixer.MaxVoices + 5; i++)
            Assert.True(AudioMixer.Start(Constant(0.001f, 100000), 1f, 1f, loop: false) >= 0);
        Assert.Equal(AudioMixer.MaxVoices, AudioMixer.ActiveVoices);
        AudioMixer.Update(loop, 1f, 1f, true);
        var buffer = new float[8];
        AudioMixer.Mix(buffer);
        // One loop and MaxVoices + 5 one-shots were started, so six one-shots had to go. Had the
        // loop been dropped instead, its 0.01 would be missing and the sum would be 0.009 lower,
        // well within what four decimals show.
        Assert.Equal(0.01f + 0.001f * (AudioMixer.MaxVoices - 1), buffer[0], 4);
    }

    /// <summary>
    /// Starts, updates and stops voices on this thread while a second one mixes without pause. The
    /// seed fixes the order of operations, but how they interleave with the mixing differs from run
    /// to run. Stops are drawn twice as often as starts, which keeps the number of live loops
    /// small.
    /// </summary>
    [Fact]
    public async Task Voices_changed_while_another_thread_mixes_stay_as_the_game_left_them()
    {
        using var stop = new CancellationTokenSource();
        var mixing = Task.Run(() =>
        {
            var buffer = new float[2048];
            while (!stop.IsCancellationRequested)
                AudioMixer.Mix(buffer);
        });
        var rng = new Random(5);
        var handles = new List<int>();
        for (int i = 0; i < 20000; i++)
        {
            int r = rng.Next(4);
            if (r == 0 || handles.Count == 0)
                handles.Add(AudioMixer.Start(Constant(0.01f, 5000), 1f, 0.5f, loop: true));
            else if (r == 1)
                AudioMixer.Update(handles[rng.Next(handles.Count)], 1.5f, 0.2f, true, 0.3f);
            else
            {
                int k = rng.Next(handles.Count);
                AudioMixer.Stop(handles[k]);
                handles.RemoveAt(k);
            }
        }
        // The remaining voices are stopped while the other thread is still mixing, so these stops
        // are put to the test as well.
        foreach (var h in handles)
            AudioMixer.Stop(h);
        stop.Cancel();
        // Awaiting the task rethrows anything Mix threw there and makes sure no mixing is under
        // way when the voices are counted.
        await mixing;
        // Every stop held, even those made mid-mix: nothing is left sounding.
        Assert.Equal(0, AudioMixer.ActiveVoices);
        var buffer = new float[64];
        AudioMixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.3f, -0.3f)]
    [InlineData(3f, 0.99996f)]
    [InlineData(-100f, -1f)]
    public void The_soft_clip_is_transparent_when_quiet_and_never_exceeds_one(float input, float output)
    {
        Assert.Equal(output, AudioMixer.SoftClip(input), 4);
    }
}
