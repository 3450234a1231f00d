using SkiaSharp;

namespace Pelomar.Engine;

/// <summary>
/// Decodes PNG and JPEG bytes into textures (rows bottom up) and encodes textures as PNG.
/// Decoding never throws: bytes that are not an image give null.
/// </summary>
public static class ImageCodec
{
    /// <summary>Decodes an image into an RGBA texture, or null when the bytes are not a readable image.</summary>
    /// <param name="movable">
    /// Pixels the collector may move: for a picture whose pixels are freed once on the GPU, so they
    /// leave no hole among the pinned buffers (see <see cref="Texture2D.NewPixels"/>).
    /// </param>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, bool movable = false)
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 64L * 1024 * 1024) return null;
            var rowBytes = info.Width * 4;
            // Decoded straight into the texture's buffer and turned bottom up in place: no second
            // page-sized buffer is left behind for the collector.
            var tex = movable
                ? new Texture2D(info.Width, info.Height, TextureFormat.RGBA32, new byte[rowBytes * info.Height])
                : new Texture2D(info.Width, info.Height, TextureFormat.RGBA32);
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = tex.Data) result = codec.GetPixels(info, (IntPtr)p);
            }
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
            FlipRowsInPlace(tex.Data, rowBytes, info.Height);
            tex.Apply();
            return tex;
        }
        catch (Exception e)
        {
            Log.Warning("Image decode failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads and decodes an image on a worker thread: the read and the decode never hold up the
    /// main thread. The texture's pixels are ready when the task ends; its GPU copy is made on the
    /// main thread the first time it is drawn. A read that throws or bytes that are not an image give null.
    /// </summary>
    public static Task<Texture2D?> DecodeAsync(Func<byte[]?> read, bool movable = false) => Task.Run(() =>
    {
        byte[]? bytes;
        try { bytes = read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Image could not be read: " + e.Message);
            return null;
        }
        return bytes == null ? null : Decode(bytes, movable);
    });

    /// <summary>
    /// Whether the bytes are one whole image (PNG, JPEG, ...) no wider or taller than
    /// <paramref name="maxSide"/> and of at most <paramref name="maxPixels"/> pixels: the size is
    /// read from the header before anything is decoded, and then every row must decode, so a
    /// cut-off file fails where <see cref="Decode"/> would show its top part.
    /// </summary>
    public static bool IsWholeImage(ReadOnlySpan<byte> bytes, int maxSide, long maxPixels)
    {
        if (bytes.Length == 0) return false;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) return false;
            var (w, h) = (codec.Info.Width, codec.Info.Height);
            if (w <= 0 || h <= 0 || w > maxSide || h > maxSide || (long)w * h > maxPixels) return false;
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[w * 4 * h];
            unsafe
            {
                fixed (byte* p = pixels) return codec.GetPixels(info, (IntPtr)p) == SKCodecResult.Success;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Image check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Encodes a texture (RGBA or RGB) as PNG.</summary>
    public static byte[] EncodePng(Texture2D texture) => PngWriter.Encode(texture.Data, texture.Width, texture.Height, texture.BytesPerPixel, bottomUp: true);

    internal static void FlipRowsInPlace(Span<byte> pixels, int rowBytes, int rows)
    {
        var temp = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            var row = temp.AsSpan(0, rowBytes);
            for (int a = 0, b = rows - 1; a < b; a++, b--)
            {
                var top = pixels.Slice(a * rowBytes, rowBytes);
                var bottom = pixels.Slice(b * rowBytes, rowBytes);
                top.CopyTo(row);
                bottom.CopyTo(top);
                row.CopyTo(bottom);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(temp); }
    }

    internal static void FlipRows(ReadOnlySpan<byte> src, Span<byte> dst, int rowBytes, int rows)
    {
        for (var y = 0; y < rows; y++)
            src.Slice(y * rowBytes, rowBytes).CopyTo(dst.Slice((rows - 1 - y) * rowBytes, rowBytes));
    }
}
