/*
 * Checks the PNG encoder by taking its output apart: the signature, then each chunk with its
 * checksum, then the header fields and the decompressed pixel rows. The checksum is worked out
 * here, apart from the encoder, so an error there cannot confirm itself.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Xunit;

namespace Wreckway.Engine.Tests.Rendering;

public sealed class PngFileTests
{
    [Fact]
    public void An_image_round_trips_through_the_chunks_with_valid_checksums()
    {
        var pixels = new[] { Color.Red, Color.Green, Color.Blue.WithAlpha(0.5f), Color.Clear, Color.White, Color.Black };
        var png = PngFile.Encode(3, 2, pixels);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        for (int at = 8; at < png.Length;)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a checksum, so it
            // takes 12 bytes more than its data.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the type and the data but not the length.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + length)), crc);
            chunks.Add((type, data));
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits per channel, RGBA colour, and zero for compression, filter and interlace
        // methods.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and three four-byte pixels, so two rows make 26 bytes. The
        // half alpha, 127.5, is stored as 128.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 128 }, rows[..13]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 255, 255, 255, 255, 0, 0, 0, 255 }, rows[13..]);
    }

    [Fact]
    public void A_pixel_count_that_does_not_fit_the_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => PngFile.Encode(2, 2, new Color[3]));
        // The empty array does match 0 x 1 pixels, so here the size itself must be refused.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(0, 1, []));
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, lowest bit first, with the register inverted at the start
    /// and the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
