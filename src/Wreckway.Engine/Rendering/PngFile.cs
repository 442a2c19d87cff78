/*
 * Turns an array of colours into PNG bytes and writes them to disk. Encode lays the pixels out as
 * rows of bytes, compresses them with zlib and wraps the result in chunks. Chunk frames each piece
 * with its length and a checksum, which Crc computes from a table built once when the class is
 * initialised. Write is a thin wrapper that encodes a texture's pixels and saves them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Writes an RGBA image as a PNG file with our own encoder, so art made on the CPU (icons, pictures)
/// can be saved without a window or a graphics context.
/// </summary>
public static class PngFile
{
    /// <summary>
    /// Every PNG starts with these eight bytes; readers use them to recognise the format.
    /// </summary>
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, Texture image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var bytes = Encode(image.Width, image.Height, image.Pixels);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>PNG bytes of a row-major, top-row-first image (8-bit RGBA, no filtering).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"A {width} x {height} image needs {width * height} pixels, got {pixels.Length}.");
        // Each row takes four bytes per pixel plus one leading filter byte, so a 2 x 2 image needs
        // 2 * 9 = 18 bytes.
        var raw = new byte[height * (width * 4 + 1)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // filter: none
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[o++] = ToByte(p.R);
                raw[o++] = ToByte(p.G);
                raw[o++] = ToByte(p.B);
                raw[o++] = ToByte(p.A);
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are read, because it writes its last
        // block and checksum only then; hence the inner using block. leaveOpen keeps that from
        // closing the memory stream.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        // The last three bytes stay zero, which selects the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in the order PNG requires. The length counts the data
    /// alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // Feeding the first result into the second call gives the same checksum as one run over
        // both arrays. CRC-32 starts from all ones and is inverted at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so Crc needs one
    /// lookup per byte. The constant is the bit-reversed CRC-32 polynomial, which is why the shifts
    /// go right.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Rounds to the nearest step and clamps, so 0.5 becomes 128 and 1.2 becomes 255 instead of
    /// wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
