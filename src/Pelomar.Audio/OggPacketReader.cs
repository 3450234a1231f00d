/*
 * Walks the bytes one page at a time: each page is bounds-checked and CRC-checked, held against
 * the state carried from earlier pages, then cut into packets by its segment table. The state is
 * the first page's serial, the next expected sequence number, whether the end page has passed, and
 * the bytes of a packet still open. Any breach throws InvalidDataException, so a caller gets the
 * complete list or nothing; empty input throws too, as it has no end page.
 */
using System.Buffers.Binary;

namespace Pelomar.Audio;

/// <summary>An Ogg packet with the granule position of the page it ended on (-1 unless it was the page's last).</summary>
internal readonly record struct OggPacket(byte[] Data, long Granule, bool LastOfStream);

/// <summary>
/// Reads the packets of a single logical Ogg stream, checking every page: capture pattern,
/// version, CRC, one serial number, consecutive sequence numbers, a first page that begins the
/// stream and a last that ends it, nothing after it.
/// </summary>
internal static class OggPacketReader
{
    public static List<OggPacket> Read(ReadOnlySpan<byte> data)
    {
        var packets = new List<OggPacket>();
        var partial = new MemoryStream();
        int at = 0;
        uint serial = 0;
        uint expected = 0;
        bool ended = false;
        while (at < data.Length)
        {
            if (ended) throw new InvalidDataException("data after the end of the stream");
            if (data.Length - at < 27 || !data.Slice(at, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"no Ogg page at byte {at}");
            var header = data.Slice(at, 27);
            if (header[4] != 0) throw new InvalidDataException("unknown Ogg version");
            int flags = header[5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            uint sequence = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
            int segments = header[26];
            if (data.Length - at < 27 + segments) throw new InvalidDataException("truncated Ogg page header");
            var lacing = data.Slice(at + 27, segments);
            int bodyLength = 0;
            foreach (var l in lacing) bodyLength += l;
            int pageLength = 27 + segments + bodyLength;
            if (data.Length - at < pageLength) throw new InvalidDataException("truncated Ogg page");
            var page = data.Slice(at, pageLength);

            // The checksum covers the page with its own field, bytes 22 to 25, taken as zero, so
            // four zeros are fed in their place. Each call continues from the previous result.
            uint actual = OggCrc.Compute(page[..22]);
            actual = OggCrc.Compute([0, 0, 0, 0], actual);
            actual = OggCrc.Compute(page[26..], actual);
            if (actual != crc) throw new InvalidDataException($"bad CRC on Ogg page {sequence}");

            bool firstPage = at == 0;
            if (firstPage) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException("more than one logical stream");
            if (((flags & 2) != 0) != firstPage) throw new InvalidDataException("misplaced beginning-of-stream flag");
            // Counting starts at 0, so the first page must carry sequence 0.
            if (sequence != expected++) throw new InvalidDataException("Ogg pages missing or out of order");
            bool continued = (flags & 1) != 0;
            // Bytes left in partial mean a packet is open. An open packet has at least one
            // 255-byte segment behind it, so its length is never zero here.
            if (continued != partial.Length > 0)
                throw new InvalidDataException("broken packet continuation");
            ended = (flags & 4) != 0;

            int bodyAt = at + 27 + segments;
            int lastEnding = -1;
            // The page's granule belongs to the last packet ending on it, so that segment must be
            // known before packets are cut.
            for (int i = 0; i < segments; i++) if (lacing[i] < 255) lastEnding = i;
            for (int i = 0; i < segments; i++)
            {
                partial.Write(data.Slice(bodyAt, lacing[i]));
                bodyAt += lacing[i];
                // A segment under 255 closes the packet: 600 bytes arrive as 255, 255, 90, and 510
                // bytes as 255, 255, 0. Without one, the bytes wait in partial for the next page.
                if (lacing[i] < 255)
                {
                    packets.Add(new OggPacket(partial.ToArray(), i == lastEnding ? granule : -1, false));
                    partial.SetLength(0);
                }
            }
            at += pageLength;
        }
        if (!ended) throw new InvalidDataException("the stream has no end page");
        if (partial.Length > 0) throw new InvalidDataException("the last packet is cut off");
        // Marked only now because the end page may finish no packet, which leaves the last one on
        // an earlier page.
        if (packets.Count > 0) packets[^1] = packets[^1] with { LastOfStream = true };
        return packets;
    }
}
