using System.Buffers.Binary;

namespace Pelomar.Engine;

/// <summary>
/// Tells a whole PNG from a damaged one: the signature, every chunk inside the bytes with a
/// matching CRC, an IHDR first, an IEND last with nothing after it, and pixels that decode.
/// </summary>
public static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsWhole(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) return false;
        var at = Signature.Length;
        var first = true;
        while (true)
        {
            if (png.Length - at < 12) return false;
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || png.Length - at - 12 < (long)length) return false;
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (PngCrc.Compute(type, data) != crc) return false;
            if (first && !type.SequenceEqual("IHDR"u8)) return false;
            first = false;
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) return at == png.Length && ImageCodec.Decode(png) != null;
        }
    }
}
