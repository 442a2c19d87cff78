using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Audio;

/// <summary>
/// The sound output. <see cref="TryOpen"/> opens raylib's audio device and starts one stream the
/// mixer feeds from the device's thread. Without a device every source keeps its state silently.
/// </summary>
public static class AudioDevice
{
    public const int SampleRate = AudioMixer.OutputRate;
    private const int BufferFrames = 1024;
    private static AudioStream stream;
    private static float[] scratch = new float[BufferFrames * AudioMixer.Channels * 4];

    private static long framesMixed;

    public static bool IsOpen { get; private set; }

    /// <summary>Sample frames the device has pulled from the mixer so far.</summary>
    public static long FramesMixed => Interlocked.Read(ref framesMixed);

    /// <summary>Opens the device once; false (and a log line) when there is none.</summary>
    public static unsafe bool TryOpen()
    {
        if (IsOpen)
            return true;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: the game runs silently.");
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib.LoadAudioStream(SampleRate, 32, AudioMixer.Channels);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            IsOpen = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio could not start ({e.Message}): the game runs silently.");
            return false;
        }
    }

    public static void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        AudioMixer.StopAll();
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        int samples = (int)frames * AudioMixer.Channels;
        var output = new Span<float>(buffer, samples);
        try
        {
            if (scratch.Length < samples)
                scratch = new float[samples];
            var mix = scratch.AsSpan(0, samples);
            AudioMixer.Mix(mix);
            mix.CopyTo(output);
            AudioRecorder.Captured(mix);
            Interlocked.Add(ref framesMixed, frames);
        }
        catch (Exception)
        {
            // Nothing may escape into the device thread; a failed mix is silence.
            output.Clear();
        }
    }
}
