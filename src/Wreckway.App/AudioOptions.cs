using System.CommandLine;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;

namespace Wreckway.App;

/// <summary>
/// Sound checking options: <c>--record-audio FILE</c> records what the mixer plays (a .wav file, or
/// Ogg Opus when the name ends in .opus), with or without a sound device; <c>--export-sounds DIR</c>
/// writes every clip and music loop as a WAV file named by the sound, then exits.
/// </summary>
public sealed class AudioOptions : IAppOptionSet
{
    private readonly Option<string?> record = new("--record-audio")
    {
        Description = "Record what the game plays to FILE: 48 kHz stereo WAV, or Ogg Opus for a name ending in .opus. Works headless, in step with game time.",
        HelpName = "FILE",
    };

    private readonly Option<string?> export = new("--export-sounds")
    {
        Description = "Write every sound and music loop as DIR/NAME.wav, then exit.",
        HelpName = "DIR",
    };

    private string? recordPath;
    private string? exportDir;
    private AudioRecorder? recorder;
    private string? wavPath;

    public void AddTo(RootCommand command)
    {
        record.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0)
            {
                r.AddError("--record-audio needs a file name.");
                return;
            }
            if (Directory.Exists(path))
            {
                r.AddError($"--record-audio: '{path}' is a folder; give a file name.");
                return;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder))
                r.AddError($"--record-audio: the folder '{folder}' does not exist.");
        });
        export.Validators.Add(r =>
        {
            var dir = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(dir) || dir.IndexOf('\0') >= 0)
                r.AddError("--export-sounds needs a folder.");
            else if (File.Exists(dir))
                r.AddError($"--export-sounds: '{dir}' is a file; give a folder.");
        });
        command.Options.Add(record);
        command.Options.Add(export);
    }

    public AppOptions Read(ParseResult result, AppOptions options)
    {
        recordPath = result.GetValue(record);
        exportDir = result.GetValue(export);
        return options;
    }

    public void OnHostReady(GameHost host, AppOptions options)
    {
        if (exportDir != null)
        {
            int written = ExportSounds(exportDir);
            Console.Error.WriteLine($"Wrote {written} sounds to {Path.GetFullPath(exportDir)}.");
            host.RequestQuit();
            return;
        }
        if (recordPath == null)
            return;
        bool opus = recordPath.EndsWith(".opus", StringComparison.OrdinalIgnoreCase);
        wavPath = opus ? recordPath + ".part.wav" : recordPath;
        recorder = AudioRecorder.Start(host, wavPath);
        // The recording is closed when the program ends, however the run stops.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish();
        Log.Info($"Recording the sound to '{recordPath}'.");
    }

    /// <summary>Closes the recording (and encodes it when Opus was asked for).</summary>
    public void Finish()
    {
        var r = Interlocked.Exchange(ref recorder, null);
        if (r == null)
            return;
        r.Dispose();
        if (wavPath == null || recordPath == null || wavPath == recordPath)
            return;
        try
        {
            var (samples, channels, _) = WavWriter.Read(wavPath);
            OggOpusWriter.Write(recordPath, samples, channels);
            File.Delete(wavPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"wreckway: the recording could not be encoded ({e.Message}); the WAV is kept at '{wavPath}'.");
        }
    }

    /// <summary>Writes every registered sound as DIR/NAME.wav; returns how many.</summary>
    public static int ExportSounds(string dir)
    {
        Directory.CreateDirectory(dir);
        SoundBank.Warm();
        int n = 0;
        foreach (var name in SoundBank.Names)
        {
            // Names are ours, but a name must never reach outside the folder.
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            {
                Log.Warning($"Sound '{name}' has a name that is not a file name; skipped.");
                continue;
            }
            var clip = SoundBank.Get(name);
            WavWriter.WriteFile(Path.Combine(dir, name + ".wav"), clip.Samples, 1, clip.SampleRate);
            n++;
        }
        return n;
    }
}
