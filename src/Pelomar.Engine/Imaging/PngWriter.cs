using System.Buffers.Binary;
using System.IO.Compression;

namespace Pelomar.Engine;

/// <summary>
/// A small PNG encoder for 8-bit RGB and RGBA pixels: one fixed row filter (Up) and .NET's
/// zlib (zlib-ng) at level 2, which keeps a full page in a few milliseconds. zlib-ng's level 1
/// (what <see cref="CompressionLevel.Fastest"/> gives) uses a quick matcher that left drawing
/// layers about 1.6 times the size of other encoders' at level 1; level 2 makes them smaller
/// than those at nearly the same speed.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The zlib level every image is written at.</summary>
    public const int ZlibLevel = 2;

    private static readonly ZLibCompressionOptions Compression = new() { CompressionLevel = ZlibLevel };

    /// <param name="pixels">Rows of width x channels bytes.</param>
    /// <param name="bottomUp">Rows are stored bottom row first (they are written top row first).</param>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, bool bottomUp)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels));
        var rowBytes = width * channels;
        if (pixels.Length < rowBytes * height) throw new ArgumentException("Pixel buffer too small.", nameof(pixels));

        using var output = new MemoryStream(rowBytes * height / 4 + 1024);
        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        WriteChunk(output, "IHDR"u8, ihdr);

        using (var idat = new MemoryStream(rowBytes * height / 4 + 1024))
        {
            using (var z = new ZLibStream(idat, Compression, leaveOpen: true))
            {
                var filtered = new byte[rowBytes + 1];
                for (var y = 0; y < height; y++)
                {
                    var srcRow = bottomUp ? height - 1 - y : y;
                    var row = pixels.Slice(srcRow * rowBytes, rowBytes);
                    if (y == 0)
                    {
                        filtered[0] = 0;
                        row.CopyTo(filtered.AsSpan(1));
                    }
                    else
                    {
                        var prevRow = bottomUp ? srcRow + 1 : srcRow - 1;
                        var prev = pixels.Slice(prevRow * rowBytes, rowBytes);
                        filtered[0] = 2;
                        SubtractRows(row, prev, filtered.AsSpan(1));
                    }
                    z.Write(filtered);
                }
            }
            WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void SubtractRows(ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> dst)
    {
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var n = System.Numerics.Vector<byte>.Count;
            for (; i + n <= row.Length; i += n)
                (new System.Numerics.Vector<byte>(row[i..]) - new System.Numerics.Vector<byte>(prev[i..])).CopyTo(dst[i..]);
        }
        for (; i < row.Length; i++) dst[i] = (byte)(row[i] - prev[i]);
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        var crc = PngCrc.Compute(type, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
