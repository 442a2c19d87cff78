/*
 * Streams float samples to a 16-bit WAV file and reads such files back. The constructor writes a
 * header with zero sizes to reserve its 44 bytes, Write appends data behind it, and Flush and
 * Dispose rewrite the header from the running byte count. The file position must therefore stand
 * at the end of the data whenever Write is called. Read is independent of any writer and walks the
 * file's chunks from memory.
 */
using System.Buffers.Binary;

namespace Wreckway.Engine.Audio;

/// <summary>
/// Writes 16-bit PCM WAV. The header's sizes are brought up to date at every <see cref="Flush"/>,
/// so a recording cut short by a killed process still opens with what was written.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream file;
    /// <summary>
    /// Reused conversion buffer: 8192 samples per round, so Write allocates no array however long
    /// its input is.
    /// </summary>
    private readonly byte[] chunk = new byte[16384];
    private long dataBytes;
    private bool disposed;

    public WavWriter(string path, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels are expected.");
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate between 1000 and 192000 Hz is expected.");
        Channels = channels;
        SampleRate = sampleRate;
        // Replaces an existing file, and lets others open it for reading while it is being
        // recorded.
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        // Needs Channels and SampleRate set first, and leaves the position at byte 44, where the
        // samples begin.
        WriteHeader();
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => dataBytes / (2 * Channels);

    /// <summary>Appends interleaved samples in -1..1 (beyond is clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, chunk.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = samples[i];
                // Scaling by 32767 keeps both signs symmetric: 1 becomes 32767 and -1 becomes
                // -32767. NaN and infinities become silence, since clamping would let NaN through
                // to the cast.
                short v = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f) : (short)0;
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(2 * i), v);
            }
            file.Write(chunk, 0, 2 * n);
            dataBytes += 2 * n;
            samples = samples[n..];
        }
    }

    /// <summary>Writes the sizes into the header and pushes everything to the disk.</summary>
    public void Flush()
    {
        if (disposed)
            return;
        // Rewriting the header moves the position to byte 44, so it is put back; otherwise the
        // next Write would overwrite the first samples.
        long at = file.Position;
        WriteHeader();
        file.Position = at;
        // Hands the buffered bytes to the operating system, which is enough to outlive the
        // process, without forcing them onto the physical disk.
        file.Flush(flushToDisk: false);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        // Must come before the flag is set, because Flush does nothing once disposed is true.
        Flush();
        disposed = true;
        file.Dispose();
    }

    /// <summary>Writes a whole file at once.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        // Disposal at the end of the method puts the final sizes into the header.
        using var w = new WavWriter(path, channels, sampleRate);
        w.Write(samples);
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        // Capped so that adding the header's length below cannot overflow 32 bits.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        // Counts everything after the first 8 bytes. One second of 44100 Hz stereo has 176400 data
        // bytes, so this holds 176436.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        // Bytes per second, then below it bytes per frame: 176400 and 4 for 44100 Hz stereo.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        file.Position = 0;
        file.Write(h);
    }

    /// <summary>Reads a 16-bit PCM WAV written by this class (or any plain one): interleaved samples, channels and rate.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{path}' is not a WAV file.");
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(pos, 4);
            // Limited to the bytes that remain, so a truncated file yields what it has and the
            // slice stays in range.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4)), (uint)(bytes.Length - pos - 8));
            var body = bytes.AsSpan(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1)
                    throw new InvalidDataException($"'{path}' is not PCM.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data; without one, bits is still 0 and
                // the file is refused.
                if (bits != 16 || channels < 1)
                    throw new InvalidDataException($"'{path}' is not 16-bit PCM.");
                // An odd last byte is dropped. Dividing by 32767 mirrors Write, though a -32768
                // from another program lands just below -1.
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / 32767f;
                return (samples, channels, rate);
            }
            // Chunks are padded to an even length: one of 5 bytes advances by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }
}
