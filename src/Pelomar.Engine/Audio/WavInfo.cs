using System.Buffers.Binary;

namespace Pelomar.Engine;

/// <summary>Reads the play length of a RIFF WAVE file from its header, without decoding it.</summary>
public static class WavInfo
{
    /// <summary>Length in seconds, or null when the bytes are not a readable WAV file.</summary>
    public static double? LengthSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        var pos = 12;
        uint byteRate = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 12 <= data.Length)
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) return null;
                var available = Math.Min((long)size, data.Length - body);
                return available / (double)byteRate;
            }
            pos = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        return null;
    }
}
