using System.Buffers.Binary;

namespace Pelomar.Audio;

/// <summary>
/// Writes one logical Ogg stream: packets are laced into pages, a page ends when told to (or
/// when its segment table is full) and carries the granule position of the last packet that ends on it.
/// </summary>
internal sealed class OggPageWriter
{
    private const int MaxSegments = 255;
    private readonly MemoryStream output;
    private readonly uint serial;
    private readonly List<byte> lacing = new(MaxSegments);
    private readonly MemoryStream body = new();
    private uint sequence;
    private long granule;
    private bool first = true;
    private bool continued;
    private bool packetEnded;

    public OggPageWriter(MemoryStream output, uint serial)
    {
        this.output = output;
        this.serial = serial;
    }

    /// <summary>Adds a whole packet; <paramref name="granuleAfter"/> is the stream's granule position once it has played.</summary>
    public void AddPacket(ReadOnlySpan<byte> packet, long granuleAfter)
    {
        int left = packet.Length;
        int at = 0;
        // A packet of a multiple of 255 bytes ends with a zero-length segment, so it never runs on into the next.
        while (true)
        {
            if (lacing.Count == MaxSegments) Flush(false);
            int take = Math.Min(255, left);
            lacing.Add((byte)take);
            body.Write(packet.Slice(at, take));
            at += take;
            left -= take;
            if (take < 255) break;
        }
        granule = granuleAfter;
        packetEnded = true;
        if (lacing.Count == MaxSegments) Flush(false);
    }

    /// <summary>Ends the page being filled (if it holds anything); the last page of the stream is marked as such.</summary>
    public void Flush(bool last)
    {
        if (lacing.Count == 0 && !last) return;
        var header = new byte[27 + lacing.Count];
        "OggS"u8.CopyTo(header);
        header[4] = 0;
        header[5] = (byte)((continued ? 1 : 0) | (first ? 2 : 0) | (last ? 4 : 0));
        // A page on which no packet ends carries -1 (an empty closing page repeats the last position).
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), packetEnded || lacing.Count == 0 ? granule : -1);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence++);
        header[26] = (byte)lacing.Count;
        for (int i = 0; i < lacing.Count; i++) header[27 + i] = lacing[i];
        var crc = OggCrc.Compute(header);
        crc = OggCrc.Compute(body.GetBuffer().AsSpan(0, (int)body.Length), crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(22), crc);
        output.Write(header);
        output.Write(body.GetBuffer(), 0, (int)body.Length);
        continued = lacing.Count > 0 && lacing[^1] == 255;
        lacing.Clear();
        body.SetLength(0);
        first = false;
        packetEnded = false;
    }
}
