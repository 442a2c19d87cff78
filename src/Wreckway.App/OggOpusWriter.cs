/*
 * Encodes interleaved float samples and writes them as a complete Ogg stream in one pass. Write
 * sets up the encoder, emits two header pages, then encodes fixed-size frames and hands them over
 * in batches. PageWriter turns each batch into one page with segment lengths, a running page
 * number and a checksum. Pages must go through the same PageWriter in stream order, because it
 * numbers them as they come.
 */
using System.Buffers.Binary;
using System.Text;
using Concentus;
using Concentus.Enums;

namespace Wreckway.App;

/// <summary>
/// Encodes 48 kHz stereo samples as Opus in an Ogg file (what browsers and media players open):
/// the identification and comment headers, then 20 ms packets grouped into pages.
/// </summary>
public static class OggOpusWriter
{
    private const int Rate = 48000;
    private const int FrameSamples = 960;
    private const int PacketsPerPage = 50;

    /// <summary>Writes <paramref name="interleaved"/> (stereo, 48 kHz) to <paramref name="path"/> at <paramref name="bitrate"/> bits a second.</summary>
    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels = 2, int bitrate = 48000)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo is expected.");
        var encoder = OpusCodecFactory.CreateEncoder(Rate, channels, OpusApplication.OPUS_APPLICATION_AUDIO);
        encoder.Bitrate = bitrate;
        encoder.Complexity = 10;
        // A constant rate: this encoder's variable rate undershoots its target by two thirds on game mixes.
        encoder.UseVBR = false;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_MUSIC;
        encoder.Bandwidth = OpusBandwidth.OPUS_BANDWIDTH_FULLBAND;
        int preSkip = encoder.Lookahead;
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        var pages = new PageWriter(file, serial: 0x57524B57);

        // Bytes 16 to 18, the output gain and channel mapping family, keep the array's zeros: no
        // gain change, and the plain mono or stereo layout.
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), Rate);
        pages.Write([head], granule: 0, first: true, last: false);

        var vendor = Encoding.UTF8.GetBytes("Wreckway");
        var tags = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(tags, 12);
        pages.Write([tags], granule: 0, first: false, last: false);

        int frames = interleaved.Length / channels;
        // The decoder drops pre-skip samples at the start, so the end is padded by as much.
        int total = frames + preSkip;
        // Rounds up to whole packets: 48000 frames with a preSkip of 312, say, make 48312 and need
        // 51 packets.
        int packetsNeeded = (total + FrameSamples - 1) / FrameSamples;
        var frame = new float[FrameSamples * channels];
        var packet = new byte[4000];
        var pending = new List<byte[]>();
        long granule = 0;
        for (int p = 0; p < packetsNeeded; p++)
        {
            // The array is reused, so clearing it puts silence after a short slice instead of the
            // previous frame's samples.
            Array.Clear(frame);
            int from = p * FrameSamples;
            int n = Math.Clamp(frames - from, 0, FrameSamples);
            interleaved.Slice(from * channels, n * channels).CopyTo(frame);
            int len = encoder.Encode(frame, FrameSamples, packet, packet.Length);
            if (len < 0)
                throw new InvalidOperationException($"The Opus encoder failed ({len}).");
            // Copied because the next Encode overwrites the buffer while this page is still being
            // filled.
            pending.Add(packet.AsSpan(0, len).ToArray());
            granule += FrameSamples;
            bool last = p == packetsNeeded - 1;
            if (pending.Count == PacketsPerPage || last)
            {
                // A page's granule is the sample position at its end. The last page gives the
                // total without the padding: for 48312 samples in 51 packets it says 48312, not
                // 48960, so the player trims the extra 648.
                pages.Write(pending, last ? total : granule, first: false, last: last);
                pending.Clear();
            }
        }
    }

    private sealed class PageWriter(Stream stream, uint serial)
    {
        private static readonly uint[] Crc = CrcTable();
        private uint sequence;

        public void Write(IReadOnlyList<byte[]> packets, long granule, bool first, bool last)
        {
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                // A length is stored as 255s plus a smaller closing value: 600 gives 255, 255, 90.
                // A length of 510 gives 255, 255, 0, and the zero is needed to mark the packet's
                // end.
                int left = p.Length;
                while (left >= 255)
                {
                    lacing.Add(255);
                    left -= 255;
                }
                lacing.Add((byte)left);
            }
            // The header holds this count in one byte. With 50 packets a page, packets of up to
            // 1274 bytes take at most five entries each, 250 in all.
            if (lacing.Count > 255)
                throw new InvalidOperationException("Too many packets for one Ogg page.");
            int body = packets.Sum(p => p.Length);
            var page = new byte[27 + lacing.Count + body];
            "OggS"u8.CopyTo(page);
            page[4] = 0;
            page[5] = (byte)((first ? 0x02 : 0) | (last ? 0x04 : 0));
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence++);
            page[26] = (byte)lacing.Count;
            lacing.CopyTo(page, 27);
            int at = 27 + lacing.Count;
            foreach (var p in packets)
            {
                p.CopyTo(page, at);
                at += p.Length;
            }
            // Computed while bytes 22 to 25 are still zero, as the format requires; filling in the
            // field first would change the result.
            uint crc = 0;
            foreach (var b in page)
                crc = (crc << 8) ^ Crc[((crc >> 24) & 0xFF) ^ b];
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), crc);
            stream.Write(page);
        }

        // Ogg's CRC-32: polynomial 0x04C11DB7, no reflection, starting from 0.
        private static uint[] CrcTable()
        {
            var t = new uint[256];
            for (uint i = 0; i < 256; i++)
            {
                uint r = i << 24;
                // Entry 1 shows the steps: 0x01000000 shifts seven times to 0x80000000, then the
                // eighth shift drops the top bit and leaves 0x04C11DB7.
                for (int k = 0; k < 8; k++)
                    r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
                t[i] = r;
            }
            return t;
        }
    }
}
