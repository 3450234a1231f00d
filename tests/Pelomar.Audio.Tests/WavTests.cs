/*
 * Checks that Wav writes 16-bit sound without loss, mixes stereo down to mono and refuses what it
 * does not read. Wav.Write supplies the plain round trip, while Header assembles by hand the
 * variants needed for the other cases.
 */
using System.Buffers.Binary;

namespace Pelomar.Audio.Tests;

public class WavTests
{
    [Fact]
    public void A_written_file_reads_back_sample_for_sample()
    {
        var clip = Speech.Voice(0.5, 22050);
        var back = Wav.Read(Wav.Write(clip));
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(clip.Samples, back.Samples);
    }

    [Fact]
    public void Stereo_is_mixed_down_and_unknown_chunks_are_skipped()
    {
        // Each left and right pair becomes its average: (1000 + 3000) / 2 = 2000, then -3000 and
        // 8. A reader that ignored the padding byte after the three-byte LIST chunk would look for
        // the data chunk one byte early.
        var file = Header(format: 1, channels: 2, bits: 16, extra: "LIST"u8.ToArray(),
            samples: [1000, 3000, -2000, -4000, 7, 9]);
        var clip = Wav.Read(file);
        Assert.Equal(new short[] { 2000, -3000, 8 }, clip.Samples);
    }

    /// <summary>
    /// Each row departs from 16-bit PCM in mono or stereo in one respect: format code, sample width
    /// or channel count.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 32)]
    [InlineData(1, 1, 8)]
    [InlineData(1, 6, 16)]
    public void Other_wav_formats_are_refused_in_words(int format, int channels, int bits)
    {
        var e = Assert.Throws<InvalidDataException>(() => Wav.Read(Header(format, channels, bits, null, [0, 0])));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void Not_a_wav_file_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => Wav.Read(OggOpus.Encode(Speech.Voice(0.2))));
        Assert.Throws<InvalidDataException>(() => Wav.Read([]));
    }

    /// <summary>
    /// Samples are written as 16-bit whatever the bits argument says, so with other widths only the
    /// header fields are meaningful.
    /// </summary>
    private static byte[] Header(int format, int channels, int bits, byte[]? extra, short[] samples)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(16000);
        w.Write(16000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extra != null)
        {
            w.Write(extra);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("data"u8.ToArray());
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        var inner = body.ToArray();
        var file = new byte[8 + inner.Length];
        "RIFF"u8.CopyTo(file);
        // The RIFF size leaves out its own eight bytes: the stereo file above has 60 bytes after
        // them and is 68 long.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), inner.Length);
        inner.CopyTo(file, 8);
        return file;
    }
}
