/*
 * Checks the command-line options for recording and exporting sound, the exported WAV files and
 * the Ogg Opus writer. The files go to a temporary folder that is made for each test and deleted
 * after it. The Opus test does not rely on the writer's own view of its output: it takes the file
 * apart page by page, checks the checksums, decodes the packets with Concentus and compares the
 * loudness with the source tone. OggCrc is the independent checksum for that.
 */
using System.Buffers.Binary;
using Concentus;
using Wreckway.App;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;

namespace Wreckway.Game.Tests.Sounds;

[Collection(HostCollection.Name)]
public sealed class AudioOptionsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wreckway-audio").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Options_are_checked()
    {
        // A plain file takes this name so that the last case asks for an export folder where a
        // file already stands.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        (string[] Args, int Exit)[] cases =
        [
            (["--headless", "--record-audio", Path.Combine(dir, "race.wav")], 0),
            (["--headless", "--record-audio", Path.Combine(dir, "no-such-folder", "race.wav")], 1),
            (["--headless", "--record-audio", dir], 1),
            (["--headless", "--export-sounds", Path.Combine(dir, "sounds")], 0),
            (["--headless", "--export-sounds", Path.Combine(dir, "file")], 1),
        ];
        foreach (var (args, exit) in cases)
        {
            var error = new StringWriter();
            // The delegate stands in for running the game and returns 0, so an exit code of 1 can
            // only come from the option checks. Assert.True is used because it takes a message,
            // which names the failing arguments.
            Assert.True(exit == AppCommandLine.Invoke(args, _ => 0, new StringWriter(), error), string.Join(" ", args) + ": " + error);
            if (exit != 0)
                Assert.Contains("--", error.ToString());
        }
    }

    [Fact]
    public void Every_sound_is_exported_as_a_wav_named_by_the_sound()
    {
        GameSounds.Register();
        var to = Path.Combine(dir, "sounds");
        int written = AudioOptions.ExportSounds(to);
        Assert.Equal(SoundBank.Names.Count, written);
        foreach (var name in GameSounds.Names.Append(MusicScore.ForestName).Append(MusicScore.DockyardName))
            Assert.True(File.Exists(Path.Combine(to, name + ".wav")), name);
        // The clip is mono, so the number of samples equals its number of frames.
        var (samples, channels, rate) = WavWriter.Read(Path.Combine(to, "crash3.wav"));
        var clip = SoundBank.Get("crash3");
        Assert.Equal((1, clip.SampleRate, clip.Frames), (channels, rate, samples.Length));
        // The peak is compared to three decimals, which leaves room for rounding in the stored
        // samples.
        Assert.Equal(clip.Peak(), samples.Max(MathF.Abs), 3);
    }

    [Fact]
    public void A_recording_encoded_as_opus_decodes_back_to_the_same_loudness_at_a_tenth_of_the_size()
    {
        // Two seconds of interleaved stereo at 48000 frames a second, 192000 values in all. The
        // tone drops to half its level in the second half of each second, so the loudness is not
        // constant.
        var tone = new float[48000 * 2 * 2];
        for (int i = 0; i < tone.Length / 2; i++)
            tone[2 * i] = tone[2 * i + 1] = 0.3f * MathF.Sin(2f * MathF.PI * 440f * i / 48000f) * (i % 48000 < 24000 ? 1f : 0.5f);
        var opus = Path.Combine(dir, "tone.opus");
        OggOpusWriter.Write(opus, tone);
        var bytes = File.ReadAllBytes(opus);
        // The tone would take 384000 bytes as 16-bit sound, so the file has to stay below 38400.
        Assert.True(bytes.Length * 10 < tone.Length * 2, $"{bytes.Length} bytes for {tone.Length * 2} bytes of 16-bit sound");

        // Read the pages back (checking each page's checksum), then decode the packets.
        var packets = new List<byte[]>();
        long lastGranule = 0;
        int at = 0;
        while (at < bytes.Length)
        {
            Assert.True(bytes.AsSpan(at, 4).SequenceEqual("OggS"u8));
            // Byte 26 of the page header gives the number of segments and the table of their sizes
            // starts at 27. The sum of that table is the length of the body, and so decides where
            // the next page begins.
            int segments = bytes[at + 26];
            int body = 0;
            for (int k = 0; k < segments; k++)
                body += bytes[at + 27 + k];
            var page = bytes.AsSpan(at, 27 + segments + body).ToArray();
            // The checksum is computed with its own four bytes set to 0, so it has to be read
            // before they are cleared. The page is a copy, which leaves the file's bytes as they
            // were for the packet loop below.
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
            page[22] = page[23] = page[24] = page[25] = 0;
            Assert.Equal(stored, OggCrc(page));
            lastGranule = BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6));
            int p = at + 27 + segments, size = 0;
            for (int k = 0; k < segments; k++)
            {
                size += bytes[at + 27 + k];
                // A segment of 255 means the packet goes on, and a smaller one ends it: 600 bytes
                // are stored as 255, 255 and 90. The size starts again at 0 on each page, so this
                // reader expects packets to end on the page where they began.
                if (bytes[at + 27 + k] < 255)
                {
                    packets.Add(bytes.AsSpan(p, size).ToArray());
                    p += size;
                    size = 0;
                }
            }
            at += page.Length;
        }
        Assert.True(packets[0].AsSpan(0, 8).SequenceEqual("OpusHead"u8));
        Assert.True(packets[1].AsSpan(0, 8).SequenceEqual("OpusTags"u8));
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packets[0].AsSpan(10));
        // The last position counts the encoder's lead-in as well, so it is the 96000 frames of the
        // tone plus the pre-skip. A player uses it to know where the sound ends.
        Assert.Equal(tone.Length / 2 + preSkip, lastGranule);

        var decoder = OpusCodecFactory.CreateDecoder(48000, 2);
        var decoded = new List<float>();
        // 5760 frames are 120 milliseconds at 48000, the longest an Opus packet can be, so any
        // packet fits.
        var frame = new float[5760 * 2];
        foreach (var packet in packets.Skip(2))
        {
            int n = decoder.Decode(packet, frame, 5760, false);
            decoded.AddRange(frame.AsSpan(0, n * 2).ToArray());
        }
        // Dropping the pre-skip lines the decoded sound up with the tone, and Take cuts off the
        // padding of the last packet, so both measurements cover the same two seconds.
        var back = decoded.Skip(preSkip * 2).Take(tone.Length).ToArray();
        var original = LoudnessMeter.Measure(tone, 2, 48000);
        var heard = LoudnessMeter.Measure(back, 2, 48000);
        // Opus is lossy, so the samples differ; the loudness only has to agree when rounded to a
        // whole LUFS.
        Assert.Equal(original.IntegratedLufs, heard.IntegratedLufs, 0);
    }

    /// <summary>
    /// Works from the highest bit down, starts at 0 and does not invert the result. The common zip
    /// CRC-32 shares the polynomial but differs in all three, so it cannot be used in its place.
    /// </summary>
    private static uint OggCrc(byte[] page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
