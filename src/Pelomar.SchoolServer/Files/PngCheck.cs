using System.Buffers.Binary;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// Checks a whole PNG file before it is filed: the signature, every chunk's length and CRC, an
/// IHDR first with a page-like size and at most 8 bits a sample, image data, and IEND as the very
/// last bytes. The size comes from the header, so a picture that would decode to far more than a
/// page is refused without being decoded.
/// </summary>
internal static class PngCheck
{
    /// <summary>The app's page is 1520 x 980; a picture may have up to twice that on each side, either way up.</summary>
    public const int MaxLongSide = 2 * 1520;
    public const int MaxShortSide = 2 * 980;
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeTable();

    public static bool IsValid(Stream png)
    {
        var head = new byte[8];
        if (!ReadExactly(png, head)) return false;
        if (!head.AsSpan().SequenceEqual(Signature)) return false;
        var first = true;
        var sawData = false;
        var buffer = new byte[64 * 1024];
        while (true)
        {
            if (!ReadExactly(png, head)) return false;
            var length = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (length > int.MaxValue) return false;
            var type = head.AsSpan(4, 4);
            foreach (var c in type) if (!char.IsAsciiLetter((char)c)) return false;
            var name = System.Text.Encoding.ASCII.GetString(type);
            if (first != (name == "IHDR")) return false;
            var crc = Update(0xFFFFFFFFu, type);
            if (first)
            {
                if (length != 13) return false;
                var ihdr = new byte[13];
                if (!ReadExactly(png, ihdr)) return false;
                var width = BinaryPrimitives.ReadUInt32BigEndian(ihdr);
                var height = BinaryPrimitives.ReadUInt32BigEndian(ihdr.AsSpan(4));
                if (!IsPageSized(width, height)) return false;
                if (!ValidDepth(ihdr[8], ihdr[9]) || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1) return false;
                crc = Update(crc, ihdr);
                first = false;
            }
            else
            {
                var left = (long)length;
                while (left > 0)
                {
                    var part = buffer.AsSpan(0, (int)Math.Min(left, buffer.Length));
                    if (!ReadExactly(png, part)) return false;
                    crc = Update(crc, part);
                    left -= part.Length;
                }
            }
            var stored = new byte[4];
            if (!ReadExactly(png, stored) || BinaryPrimitives.ReadUInt32BigEndian(stored) != ~crc) return false;
            if (name == "IDAT") sawData = true;
            if (name == "IEND") return length == 0 && sawData && png.ReadByte() == -1;
        }
    }

    public static bool IsPageSized(long width, long height) =>
        width > 0 && height > 0 && Math.Max(width, height) <= MaxLongSide && Math.Min(width, height) <= MaxShortSide;

    private static bool ValidDepth(byte depth, byte colour) => colour switch
    {
        0 or 3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8,
        _ => false,
    };

    private static bool ReadExactly(Stream stream, Span<byte> into)
    {
        try
        {
            stream.ReadExactly(into);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes and returns the running value, so a chunk fed in pieces gives the same CRC as in one
    /// go.
    /// </summary>
    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts, one per bit of the index. For 128, seven shifts leave 1 and the eighth
            // gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
