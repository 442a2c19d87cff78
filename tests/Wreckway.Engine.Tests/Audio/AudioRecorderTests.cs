/*
 * Records a run of the game to a WAV file with no audio device open and compares the file with the
 * game clock, then checks the WAV writer and reader by themselves. Every test gets its own
 * temporary directory, and Dispose silences the static mixer before deleting it. The host
 * collection keeps this class from running in parallel with others that use the same mixer.
 */
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class AudioRecorderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wreckway-rec").FullName;

    public void Dispose()
    {
        AudioMixer.StopAll();
        AudioMixer.MixWithoutDevice = false;
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Without_a_device_the_recording_follows_game_time_frame_by_frame()
    {
        using var host = new GameHost { RethrowErrors = true };
        var path = Path.Combine(dir, "race.wav");
        var recorder = AudioRecorder.Start(host, path);
        Assert.Throws<InvalidOperationException>(() => AudioRecorder.Start(host, Path.Combine(dir, "second.wav")));
        var speaker = new SceneObject(host, "speaker").AddComponent<SoundSource>();
        speaker.Clip = MasterBusTests.Tone(440f, 0.4f, 0.25f);
        double start = host.Clock.Time;
        host.RunSeconds(1f, 1f / 50f); // a second of silence
        double toneAt = host.Clock.Time - start;
        speaker.Play();                 // then a quarter second of tone
        host.RunSeconds(1.5f, 1f / 30f);
        double length = host.Clock.Time - start;
        recorder.Dispose();

        var (samples, channels, rate) = WavWriter.Read(path);
        Assert.Equal((2, 48000), (channels, rate));
        // Samples are interleaved stereo, so half the array length is the frame count, which must
        // match the elapsed game time to the nearest frame.
        Assert.Equal(Math.Round(length * 48000), samples.Length / 2.0, 0);
        int onset = Array.FindIndex(samples, s => MathF.Abs(s) > 0.05f) / 2;
        // The allowed 0.04 s is a little more than one game frame of 1/30 s, so a start delayed to
        // the next frame still passes.
        Assert.InRange(onset / 48000.0, toneAt, toneAt + 0.04);
        int last = Array.FindLastIndex(samples, s => MathF.Abs(s) > 0.05f) / 2;
        Assert.InRange((last - onset) / 48000.0, 0.22, 0.26);
    }

    [Fact]
    public void A_wav_file_keeps_what_was_written()
    {
        var path = Path.Combine(dir, "clip.wav");
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f];
        WavWriter.WriteFile(path, samples, 2, 44100);
        var (read, channels, rate) = WavWriter.Read(path);
        Assert.Equal((2, 44100), (channels, rate));
        // The sample written as 2 comes back as 1, so values outside the range are limited on
        // writing.
        Assert.Equal([0f, 0.5f, -0.5f, 1f, -1f, 1f], read.Select(s => MathF.Round(s, 3)));
        File.WriteAllText(path, "not a wav");
        Assert.Throws<InvalidDataException>(() => WavWriter.Read(path));
    }
}
