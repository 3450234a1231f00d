using System.Buffers.Binary;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// What the server files as a voice note: one Ogg stream of whole pages (capture pattern, CRC,
/// sequence), opened by an OpusHead of mono or stereo with channel mapping 0 and OpusTags, then
/// audio, playing at most <see cref="VoiceNotes.MaxDuration"/>. Anything else is refused.
/// </summary>
internal static class VoiceNoteCheck
{
    public readonly record struct Result(bool IsValid, TimeSpan Duration, string? Problem);

    /// <summary>Reads the whole body (bounded by the slot's size) and checks it.</summary>
    public static Result Check(Stream body)
    {
        using var copy = new MemoryStream();
        body.CopyTo(copy);
        return Check(copy.GetBuffer().AsSpan(0, (int)copy.Length));
    }

    public static Result Check(ReadOnlySpan<byte> data)
    {
        var packets = 0;
        var pending = 0; // bytes of a packet continued on the next page
        long granule = -1;
        uint serial = 0;
        var preSkip = 0;
        var header = new List<byte>();
        var at = 0;
        for (uint sequence = 0; at < data.Length; sequence++)
        {
            if (data.Length - at < 27 || !data.Slice(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0)
                return Bad("not an Ogg page");
            var flags = data[at + 5];
            var segments = data[at + 26];
            if (data.Length - at < 27 + segments) return Bad("cut-off page header");
            var table = data.Slice(at + 27, segments);
            var bodyLength = 0;
            foreach (var lace in table) bodyLength += lace;
            var length = 27 + segments + bodyLength;
            if (data.Length - at < length) return Bad("cut-off page");
            var page = data.Slice(at, length);
            if (BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) != Crc(page)) return Bad("page checksum does not match");
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (sequence == 0) { serial = pageSerial; if ((flags & 2) == 0) return Bad("first page does not begin the stream"); }
            else if (pageSerial != serial || (flags & 2) != 0) return Bad("more than one stream");
            if (BinaryPrimitives.ReadUInt32LittleEndian(page[18..]) != sequence) return Bad("pages out of sequence");
            if (((flags & 1) != 0) != (pending > 0)) return Bad("packet continuation does not match");

            var offset = 27 + segments;
            foreach (var lace in table)
            {
                // The two header packets are gathered whole, even across pages; audio packets are only measured.
                if (packets < 2) header.AddRange(page.Slice(offset, lace));
                offset += lace;
                pending += lace;
                if (lace == 255) continue;
                if (packets == 0)
                {
                    var head = header.ToArray().AsSpan();
                    if (head.Length < 19 || !head[..8].SequenceEqual("OpusHead"u8)) return Bad("no OpusHead");
                    if (head[8] != 1) return Bad("unknown OpusHead version");
                    if (head[9] is < 1 or > 2) return Bad("not mono or stereo");
                    if (head[18] != 0) return Bad("not channel mapping 0");
                    preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
                }
                else if (packets == 1 && (header.Count < 8 || !header.ToArray().AsSpan(0, 8).SequenceEqual("OpusTags"u8))) return Bad("no OpusTags");
                else if (packets > 1 && pending == 0) return Bad("empty audio packet");
                header.Clear();
                packets++;
                pending = 0;
            }
            var pageGranule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (pageGranule != -1) granule = pageGranule;
            at += length;
            if ((flags & 4) != 0 && at != data.Length) return Bad("data after the end of the stream");
        }
        if (packets < 3) return Bad("no audio");
        if (pending > 0) return Bad("the last packet is cut off");
        var duration = TimeSpan.FromSeconds(Math.Max(0, granule - preSkip) / 48000.0);
        if (duration > VoiceNotes.MaxDuration) return new Result(false, duration, "plays longer than a voice note may");
        return new Result(true, duration, null);
    }

    private static Result Bad(string problem) => new(false, TimeSpan.Zero, problem);

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page's CRC, computed with its own checksum field taken as zero.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }
}
