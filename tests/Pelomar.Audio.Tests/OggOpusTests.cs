/*
 * Holds the Ogg Opus encoder, checker and decoder to each other and to the container's byte
 * layout. Clips from Speech are encoded, then either decoded and compared with the input, or cut
 * into pages by Pages so that header fields, positions and checksums can be read directly. The
 * refusal tests feed Check and Decode foreign, truncated or altered bytes, some built with Page.
 * RefCrc underlies the layout checks, the hand-built pages and MendChecksums, so it has a test of
 * its own against a known value.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pelomar.Audio.Tests;

public class OggOpusTests
{
    [Theory]
    [InlineData(16000, 1.0)]
    [InlineData(48000, 0.35)]
    [InlineData(44100, 2.0)]
    [InlineData(8000, 0.02)]
    [InlineData(24000, 0.0)]
    public void A_recording_comes_back_as_long_as_it_went_in_and_in_step(int rate, double seconds)
    {
        var clip = Speech.Tone(seconds, rate);
        var file = OggOpus.Encode(clip);

        var check = OggOpus.Check(file);
        Assert.True(check.IsValid, check.Problem);
        var back = OggOpus.Decode(file);
        Assert.Equal(48000, back.SampleRate);
        // Length is counted at 48 kHz whatever the input rate: 88200 samples at 44100 Hz make
        // 96000. Up to six samples may be missing but none added, so the zero-second row must
        // decode to no samples.
        var expected = (long)clip.Samples.Length * 48000 / rate;
        Assert.InRange(back.Samples.Length, expected - 6, expected);
        Assert.Equal(back.Duration.TotalSeconds, check.Duration.TotalSeconds, 3);

        // Pre-skip removed exactly: the tone lines up with the original (a few samples off would not).
        if (seconds >= 0.3)
        {
            var original = clip.Resampled(48000).Samples;
            double dot = 0, a = 0, b = 0;
            // Leaves out the first 100 ms and last 10 ms, where the codec starts up and runs out.
            // The normalised correlation ignores loudness but not shift: a 440 Hz tone has about
            // 109 samples per cycle, so being 8 samples off already gives about 0.896 and fails.
            // Silence gives NaN, which fails too.
            for (int i = 4800; i < back.Samples.Length - 480; i++)
            {
                dot += original[i] * (double)back.Samples[i];
                a += original[i] * (double)original[i];
                b += back.Samples[i] * (double)back.Samples[i];
            }
            Assert.True(dot / Math.Sqrt(a * b) > 0.9, $"correlation {dot / Math.Sqrt(a * b):0.00}");
        }
    }

    [Fact]
    public void The_file_is_laid_out_as_browsers_expect()
    {
        var clip = Speech.Voice(3.3, 16000);
        var file = OggOpus.Encode(clip);
        var pages = Pages(file);

        Assert.Equal("OpusHead", Encoding.ASCII.GetString(pages[0].Body, 0, 8));
        Assert.Equal(19, pages[0].Body.Length);
        Assert.Equal(2, pages[0].Flags);
        Assert.Equal(0, pages[0].Granule);
        var head = pages[0].Body;
        Assert.Equal(1, head[8]);
        Assert.Equal(1, head[9]);
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        Assert.InRange(preSkip, 120, 960 * 3);
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12)));
        Assert.Equal("OpusTags", Encoding.ASCII.GetString(pages[1].Body, 0, 8));
        Assert.Equal(0, pages[1].Granule);

        var audio = pages.Skip(2).ToList();
        // Flag 2 marks the first page of a stream and 4 the last. Zero in between also means that
        // no page starts with a packet continued from the one before.
        Assert.All(audio.SkipLast(1), p => Assert.Equal(0, p.Flags));
        Assert.Equal(4, audio[^1].Flags);
        // Granule positions count 48 kHz samples including the pre-skip, so each 16 kHz sample
        // counts three times: 52800 samples end at pre-skip plus 158400. This exact end lets a
        // player trim the padding of the last frame.
        Assert.Equal(preSkip + clip.Samples.Length * 3L, audio[^1].Granule);
        // Every page before the last ends on whole 20 ms frames.
        Assert.All(audio.SkipLast(1), p => Assert.Equal(0, p.Granule % 960));
        Assert.True(audio.Zip(audio.Skip(1)).All(x => x.First.Granule < x.Second.Granule));
        Assert.Equal(Enumerable.Range(0, pages.Count).Select(i => (uint)i), pages.Select(p => p.Sequence));
        Assert.Single(pages.Select(p => p.Serial).Distinct());
        Assert.All(pages, p => Assert.Equal(p.Crc, RefCrc(p.Raw)));
    }

    [Fact]
    public void Page_checksums_are_the_ogg_crc()
    {
        // CRC-32 with polynomial 04C11DB7, initial value 0, no reflection and no final xor.
        Assert.Equal(0x89A1897Fu, RefCrc("123456789"u8.ToArray()));
    }

    [Fact]
    public void Speech_takes_about_24_kilobits_a_second()
    {
        var file = OggOpus.Encode(Speech.Voice(20));
        // Counts the whole file, headers and page overhead included: 20 seconds must take between
        // 35000 and 75000 bytes.
        var bitsPerSecond = file.Length * 8 / 20.0;
        Assert.InRange(bitsPerSecond, 14000, 30000);
    }

    public static TheoryData<string, byte[]> NotOpus()
    {
        var good = OggOpus.Encode(Speech.Voice(1.5));
        // Works on a copy because the intact file is still needed for the cases below. The
        // checksum is left as it was, so the flipped bit no longer matches it.
        var flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x40;
        var vorbis = Page(0, 2, 0, "\u0001vorbis"u8.ToArray().Concat(new byte[23]).ToArray(), 0);
        // The first page has 27 fixed bytes and one segment-table byte, so the 19-byte OpusHead
        // starts at offset 28. Flags 6 join first page (2) and last page (4): a stream that ends
        // before any sound.
        var headOnly = Page(0, 6, 0, good.AsSpan(28, 19).ToArray(), 0);
        var twoStreams = good.Concat(OggOpus.Encode(Speech.Voice(0.5))).ToArray();
        var afterEnd = good.Concat("trailing"u8.ToArray()).ToArray();
        var wav = Wav.Write(Speech.Voice(0.5));
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 };
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "a WAV file", wav },
            { "a PNG header", png },
            { "cut short", good[..^40] },
            { "a flipped bit", flipped },
            { "Ogg Vorbis", vorbis },
            { "headers without sound", headOnly },
            { "two streams one after the other", twoStreams },
            { "bytes after the end", afterEnd },
        };
    }

    [Theory]
    [MemberData(nameof(NotOpus))]
    public void Anything_but_a_whole_ogg_opus_stream_is_refused(string what, byte[] data)
    {
        var check = OggOpus.Check(data);
        Assert.False(check.IsValid, what);
        Assert.False(string.IsNullOrEmpty(check.Problem));
        // Decode must refuse whatever Check refuses, and with exactly this exception type, as
        // Assert.Throws accepts no subclass.
        Assert.Throws<InvalidDataException>(() => OggOpus.Decode(data));
    }

    [Fact]
    public void Damaged_files_are_refused_or_read_never_thrown()
    {
        var good = OggOpus.Encode(Speech.Voice(1));
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var random = new Random(25);
        for (int round = 0; round < 300; round++)
        {
            var data = (byte[])good.Clone();
            for (int k = 0; k < 1 + round % 5; k++) data[random.Next(data.Length)] = (byte)random.Next(256);
            // Mended checksums let the damage through to the header and packet checks and the decoder.
            if (round % 2 == 0) MendChecksums(data);
            // An exception from Check fails the test by itself. Damage may go unnoticed, for
            // instance when a byte is overwritten with its own value, so a valid verdict is
            // allowed as long as the duration stays plausible for a one-second clip.
            var check = OggOpus.Check(data);
            if (check.IsValid) Assert.InRange(check.Duration.TotalSeconds, 0, 2);
        }
    }

    private sealed record OggPage(int Flags, long Granule, uint Serial, uint Sequence, uint Crc, byte[] Body, byte[] Raw);

    /// <summary>
    /// Walks the file page by page: the segment count is at byte 26, the segment sizes follow from
    /// byte 27, and their sum is the body length. An OpusHead page has one segment of 19, so it
    /// takes 27 + 1 + 19 = 47 bytes and the next page starts at 47.
    /// </summary>
    private static List<OggPage> Pages(byte[] file)
    {
        var pages = new List<OggPage>();
        int at = 0;
        while (at < file.Length)
        {
            Assert.Equal("OggS", Encoding.ASCII.GetString(file, at, 4));
            int segments = file[at + 26];
            int body = 0;
            for (int i = 0; i < segments; i++) body += file[at + 27 + i];
            int length = 27 + segments + body;
            var raw = file.AsSpan(at, length).ToArray();
            pages.Add(new OggPage(raw[5], BinaryPrimitives.ReadInt64LittleEndian(raw.AsSpan(6)),
                BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(14)), BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(18)),
                BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(22)), raw[(27 + segments)..], raw));
            at += length;
        }
        return pages;
    }

    /// <summary>
    /// Rewrites the checksums in place, following the same walk as Pages but without asserting,
    /// since the damage may have hit the lengths themselves. It stops at the first page that lacks
    /// its OggS mark or runs past the end; that page and those after it keep their old checksums.
    /// </summary>
    private static void MendChecksums(byte[] file)
    {
        int at = 0;
        while (at + 27 <= file.Length && file.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = file[at + 26];
            int body = 0;
            for (int i = 0; i < segments && at + 27 + i < file.Length; i++) body += file[at + 27 + i];
            int length = 27 + segments + body;
            if (at + length > file.Length) return;
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 22), RefCrc(file.AsSpan(at, length).ToArray()));
            at += length;
        }
    }

    /// <summary>
    /// Builds a page holding one whole packet in a single segment. The body must stay under 255
    /// bytes, because a segment size of 255 means that the packet goes on. The checksum is written
    /// last, as it covers every other field.
    /// </summary>
    private static byte[] Page(int sequence, int flags, long granule, byte[] body, uint serial)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = (byte)flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), (uint)sequence);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), RefCrc(page));
        return page;
    }

    // A bit-at-a-time CRC written apart from the codec's table, over the page with its checksum field as zero.
    private static uint RefCrc(byte[] page)
    {
        // The copy keeps the caller's page intact: Pages hands over its Raw bytes, and the stored
        // checksum in them must survive the blanking.
        var copy = (byte[])page.Clone();
        if (copy.Length >= 27 && copy.AsSpan(0, 4).SequenceEqual("OggS"u8)) copy.AsSpan(22, 4).Clear();
        uint crc = 0;
        foreach (var b in copy)
        {
            crc ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
