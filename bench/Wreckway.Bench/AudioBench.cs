// Benchmarks own the wall clock: the mixer is timed with the stopwatch.
#pragma warning disable RS0030
using System.Diagnostics;
using System.Globalization;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Race;

namespace Wreckway.Bench;

/// <summary>
/// The sound of a headless race through the real mixer: every frame the mix is pulled for as long
/// as the frame lasted, in device-sized buffers, as the recorder does without a device. Reports the
/// mixer's time per buffer against the buffer's length and its bytes per buffer, then measures the
/// recording: integrated loudness, true peak, sample peak, and how deep the music ducked.
/// <c>audio [SECONDS] [--level N] [--wav FILE]</c>; <c>audio --measure FILE.wav</c> measures a file.
/// </summary>
public static class AudioBench
{
    public const string Name = "audio";
    private const int BufferFrames = AudioRecorder.PumpFrames;

    /// <summary>
    /// Two modes share this entry. With --measure it only reads and rates a WAV file; otherwise it
    /// runs a warm-up race, the reported race, and two more with one bus muted each. It returns 1
    /// only when --measure has no existing file after it.
    /// </summary>
    public static int Run(string[] args)
    {
        int measure = Array.IndexOf(args, "--measure");
        if (measure >= 0)
        {
            if (measure + 1 >= args.Length || !File.Exists(args[measure + 1]))
            {
                Console.Error.WriteLine("audio: --measure needs a WAV file.");
                return 1;
            }
            var (samples, channels, rate) = WavWriter.Read(args[measure + 1]);
            Print("file", LoudnessMeter.Measure(samples, channels, rate));
            // The level every five seconds (the loudest 400 ms block in each), to see the shape of a race.
            var blocks = LoudnessMeter.Momentary(samples, channels, rate);
            // Blocks come ten to the second, so 50 of them cover five seconds and i / 10 is the
            // group's start: i = 150 prints 15 s. The last group may hold fewer than 50, but the
            // loop bound keeps it from being empty, which Max needs.
            for (int i = 0; i < blocks.Length; i += 50)
                Console.WriteLine($"audio file loudest at {i / 10,3} s: {blocks.Skip(i).Take(50).Max():F1} LUFS");
            return 0;
        }
        // The length counts only as the first argument; with an option there instead, the parse
        // fails and the race lasts 60 s. The invariant culture makes 7.5 read the same under every
        // locale.
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out float s) ? s : 60f;
        int level = Option(args, "--level") is { } l && int.TryParse(l, CultureInfo.InvariantCulture, out int n) ? n : 0;
        string? wav = Option(args, "--wav");
        Log.ConsoleEnabled = false;
        try
        {
            Race(8f, level, null); // warm the JIT and make the sounds
            var r = Race(seconds, level, wav);
            double bufferMs = 1000.0 * BufferFrames / SoundMix.SampleRate;
            Console.WriteLine($"audio buffers mixed: {r.Buffers} count");
            Console.WriteLine($"audio voices at mid race: {r.Voices} count");
            Console.WriteLine($"audio buffer length: {bufferMs:F2} ms");
            Console.WriteLine($"audio mix time per buffer: {r.MixMsPerBuffer:F3} ms");
            Console.WriteLine($"audio mix time per buffer p99: {r.MixMsP99:F3} ms");
            Console.WriteLine($"audio mix share of buffer length: {100.0 * r.MixMsPerBuffer / bufferMs:F2} %");
            Console.WriteLine($"audio mix allocated: {r.BytesPerBuffer:F1} bytes/buffer");
            Console.WriteLine($"audio sources and car sound layers allocated: {r.SourceBytesPerFrame:F1} bytes/frame");
            Print("race", r.Loudness);
            Console.WriteLine($"audio race deepest music duck: {r.DeepestDuckDb:F1} dB");
            Console.WriteLine($"audio race ducks: {r.Ducks} count");
            // The same race again with one bus at a time: the music should sit under the effects.
            float musicGain = SoundMix.MusicGain;
            try
            {
                SoundMix.MusicGain = 0f;
                var effects = Race(seconds, level, null).Loudness;
                SoundMix.MusicGain = musicGain;
                AudioMixer.EffectsGain = 0f;
                var music = Race(seconds, level, null).Loudness;
                Console.WriteLine($"audio race effects alone: {effects.IntegratedLufs:F1} LUFS");
                Console.WriteLine($"audio race music alone: {music.IntegratedLufs:F1} LUFS");
                // Effects at -16 LUFS and music at -22 print 6 LU; a negative figure means the
                // music is the louder.
                Console.WriteLine($"audio race music under effects: {effects.IntegratedLufs - music.IntegratedLufs:F1} LU");
            }
            finally
            {
                SoundMix.MusicGain = musicGain;
                AudioMixer.EffectsGain = 1f;
            }
            return 0;
        }
        finally
        {
            Log.ConsoleEnabled = true;
        }
    }

    private static void Print(string what, LoudnessReport r)
    {
        Console.WriteLine($"audio {what} length: {r.Seconds:F1} s");
        Console.WriteLine($"audio {what} integrated loudness: {r.IntegratedLufs:F1} LUFS");
        Console.WriteLine($"audio {what} true peak: {r.TruePeakDbtp:F2} dBTP");
        Console.WriteLine($"audio {what} sample peak: {r.SamplePeakDbfs:F2} dBFS");
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private readonly record struct Result(int Buffers, int Voices, double MixMsPerBuffer, double MixMsP99, double BytesPerBuffer, double SourceBytesPerFrame, LoudnessReport Loudness, double DeepestDuckDb, int Ducks);

    /// <summary>
    /// Plays one race in a new host while Pump, hooked to FrameEnded, turns the elapsed game time
    /// into mixed buffers. The mixer's voices and its MixWithoutDevice switch are static, so they
    /// are reset in the finally block too; otherwise one race's sounds could run into the next.
    /// </summary>
    private static Result Race(float seconds, int level, string? wav)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("ClearedLevel", level);
        using var host = new GameHost(prefs, seed: 11);
        GameplayScene.Register(host);
        AudioMixer.MixWithoutDevice = true;
        AudioMixer.StopAll();
        try
        {
            host.Scenes.LoadNow(GameplayScene.Name);
            host.RunFrame(ForestRace.Step);
            MainMenu.instance!.MoveToGameplayScreen();
            MainMenu.instance.RacePress();

            // One buffer of slack beyond the asked length, as the last frame may end past it. Pump
            // caps its target at this total, so its slices stay inside the recording.
            int total = (int)(seconds * SoundMix.SampleRate) + BufferFrames;
            var recording = new float[total * SoundMix.Channels];
            var times = new List<double>(total / BufferFrames + 1);
            long mixed = 0, bytes = 0, sourceBytes = 0;
            int voices = 0, frames = 0, ducks = 0;
            float deepest = 1f;
            bool ducked = false;
            double start = host.Clock.Time;
            var watch = new Stopwatch();
            // Mixes what the game clock has made due since the start, not a fixed amount per
            // frame; the remainder waits for a later frame. With 512-frame buffers at 48,000 Hz,
            // say, a 1/60 s frame owes 800: one buffer is mixed and 288 carry over, so the next
            // frame owes 1,088 and mixes two.
            void Pump()
            {
                long due = Math.Min(total, (long)Math.Round((host.Clock.Time - start) * SoundMix.SampleRate));
                // Whole buffers, as a device pulls them.
                while (due - mixed >= BufferFrames)
                {
                    int n = BufferFrames;
                    var buffer = recording.AsSpan((int)(mixed * SoundMix.Channels), n * SoundMix.Channels);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                    AudioMixer.Mix(buffer);
                    watch.Stop();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    mixed += n;
                }
                float duck = SoundMix.DuckGain;
                deepest = MathF.Min(deepest, duck);
                // Counts falls below 0.9, not frames spent there: gains of 1, 0.8, 0.7, 0.95 and
                // 0.8 at successive frame ends make two ducks.
                if (duck < 0.9f && !ducked)
                    ducks++;
                ducked = duck < 0.9f;
            }
            host.FrameEnded += Pump;
            var sources = new List<Component>(host.Scene.FindAll<SoundSource>());
            sources.AddRange(host.Scene.FindAll<Game.Vehicle.CarSounds>());
            // OnUpdate is not public, so reflection fetches it from Component; invoking it still
            // runs each object's own override.
            var update = typeof(Component).GetMethod("OnUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
            while (host.Clock.Time - start < seconds)
            {
                host.RunFrame(1f / 60f);
                frames++;
                // At 1/60 s a frame this is ten seconds in; a race that ends sooner reports zero
                // voices and zero source bytes.
                if (frames == 600)
                {
                    voices = AudioMixer.ActiveVoices;
                    // The sources' own per-frame work, on its own: what the frame pays for sound.
                    foreach (var src in sources)
                        update.Invoke(src, null);
                    // The round above goes unmeasured, which keeps first-call allocations out of
                    // the count; the 60 rounds that follow are averaged as 60 frames.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int k = 0; k < 60; k++)
                    {
                        foreach (var src in sources)
                            update.Invoke(src, null);
                    }
                    sourceBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }
            host.FrameEnded -= Pump;
            if (wav != null)
                WavWriter.WriteFile(wav, recording.AsSpan(0, (int)mixed * SoundMix.Channels), SoundMix.Channels, SoundMix.SampleRate);
            times.Sort();
            var loud = LoudnessMeter.Measure(recording.AsSpan(0, (int)mixed * SoundMix.Channels), SoundMix.Channels, SoundMix.SampleRate);
            // The times must be sorted by now: with 1,000 buffers the p99 is element 990. A race
            // too short for one buffer gives zeros instead of dividing by none. A duck gain of 0.5
            // becomes -6.0 dB, and the 1e-6 floor holds the result at -120 dB, since the logarithm
            // of zero is minus infinity.
            return new Result(times.Count, voices, times.Count > 0 ? times.Average() : 0, times.Count > 0 ? times[(int)(times.Count * 0.99)] : 0,
                times.Count > 0 ? bytes / (double)times.Count : 0, sourceBytes / 60.0, loud, 20 * Math.Log10(Math.Max(1e-6, deepest)), ducks);
        }
        finally
        {
            AudioMixer.StopAll();
            AudioMixer.MixWithoutDevice = false;
        }
    }
}
