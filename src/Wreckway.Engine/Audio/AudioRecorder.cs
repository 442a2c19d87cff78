using Wreckway.Engine.Core;

namespace Wreckway.Engine.Audio;

/// <summary>
/// Records what the mixer plays to a 48 kHz stereo WAV file. With a sound device the device's own
/// mix is copied as it is pulled; without one the recorder pulls the same mix itself at the end of
/// every frame, as much as the frame's game time lasted, so a headless race gives its soundtrack in
/// step with the race. The disk is written by a worker thread, never by the device or the frame.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    /// <summary>Frames pulled at a time without a device, as a device would.</summary>
    public const int PumpFrames = 1024;

    private static AudioRecorder? active;

    private readonly GameHost host;
    private readonly WavWriter writer;
    private readonly float[] ring;
    private readonly float[] pump = new float[PumpFrames * AudioMixer.Channels];
    private readonly Thread worker;
    private readonly object gate = new();
    private readonly double startTime;
    private long head;
    private long tail;
    private long pumped;
    private bool stopping;
    private bool disposed;
    private long dropped;
    private bool mixedWithoutDevice;

    private AudioRecorder(GameHost host, string path)
    {
        this.host = host;
        writer = new WavWriter(path, AudioMixer.Channels, AudioMixer.OutputRate);
        ring = new float[AudioMixer.OutputRate * AudioMixer.Channels * 4];
        startTime = host.Clock.Time;
        Path = path;
        worker = new Thread(WriteLoop) { IsBackground = true, Name = "Audio recorder" };
        worker.Start();
    }

    public string Path { get; }

    /// <summary>Seconds of sound recorded so far.</summary>
    public double Seconds
    {
        get
        {
            lock (gate)
                return head / (double)(AudioMixer.OutputRate * AudioMixer.Channels);
        }
    }

    /// <summary>Samples lost because the disk fell more than four seconds behind a live device.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Starts recording; one recording at a time.</summary>
    public static AudioRecorder Start(GameHost host, string path)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (active != null)
            throw new InvalidOperationException($"Already recording to '{active.Path}'.");
        var recorder = new AudioRecorder(host, path) { mixedWithoutDevice = AudioMixer.MixWithoutDevice };
        active = recorder;
        AudioMixer.MixWithoutDevice = true;
        host.FrameEnded += recorder.OnFrameEnded;
        return recorder;
    }

    /// <summary>The device thread hands every mixed buffer here.</summary>
    internal static void Captured(ReadOnlySpan<float> mix) => Volatile.Read(ref active)?.Push(mix, block: false);

    private void OnFrameEnded()
    {
        if (AudioDevice.IsOpen)
            return;
        // As many frames as the game time now asks for, in device-sized buffers.
        long due = (long)Math.Round((host.Clock.Time - startTime) * AudioMixer.OutputRate);
        while (due - pumped > 0)
        {
            int n = (int)Math.Min(PumpFrames, due - pumped);
            var buffer = pump.AsSpan(0, n * AudioMixer.Channels);
            AudioMixer.Mix(buffer);
            Push(buffer, block: true);
            pumped += n;
        }
    }

    private void Push(ReadOnlySpan<float> samples, bool block)
    {
        lock (gate)
        {
            while (ring.Length - (head - tail) < samples.Length)
            {
                if (!block || stopping)
                {
                    Interlocked.Add(ref dropped, samples.Length);
                    return;
                }
                Monitor.Wait(gate, 50);
            }
            for (int i = 0; i < samples.Length; i++)
                ring[(head + i) % ring.Length] = samples[i];
            head += samples.Length;
            Monitor.PulseAll(gate);
        }
    }

    private void WriteLoop()
    {
        var chunk = new float[16384];
        long sinceFlush = 0;
        while (true)
        {
            int n;
            lock (gate)
            {
                while (head == tail && !stopping)
                    Monitor.Wait(gate, 200);
                if (head == tail && stopping)
                    return;
                n = (int)Math.Min(chunk.Length, head - tail);
                for (int i = 0; i < n; i++)
                    chunk[i] = ring[(tail + i) % ring.Length];
            }
            try
            {
                writer.Write(chunk.AsSpan(0, n));
                sinceFlush += n;
                if (sinceFlush >= AudioMixer.OutputRate * AudioMixer.Channels)
                {
                    writer.Flush();
                    sinceFlush = 0;
                }
            }
            catch (IOException e)
            {
                Log.Error($"The sound recording to '{Path}' stopped: {e.Message}");
                lock (gate)
                {
                    stopping = true;
                    tail = head;
                    Monitor.PulseAll(gate);
                }
                return;
            }
            lock (gate)
            {
                tail += n;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Stops, writes what is left and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        host.FrameEnded -= OnFrameEnded;
        Interlocked.CompareExchange(ref active, null, this);
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join();
        writer.Dispose();
        AudioMixer.MixWithoutDevice = mixedWithoutDevice;
        if (Dropped > 0)
            Log.Warning($"The sound recording '{Path}' lost {Dropped / AudioMixer.Channels} frames: the disk fell behind.");
    }
}
