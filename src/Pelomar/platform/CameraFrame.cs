namespace Pelomar.Platform;

/// <summary>
/// One picture from a camera: RGBA pixels, rows from the bottom up (as textures hold them).
/// A published frame is never changed; readers on any thread may keep it.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(byte[] rgba, int width, int height, long sequence)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the frame size.");
        Rgba = rgba;
        Width = width;
        Height = height;
        Sequence = sequence;
    }

    public byte[] Rgba { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Grows by one with every new picture of a source.</summary>
    public long Sequence { get; }

    /// <summary>A copy of the pixels with the top row first, the order image decoders expect.</summary>
    public byte[] CopyTopDown()
    {
        var row = Width * 4;
        var copy = new byte[Rgba.Length];
        for (var y = 0; y < Height; y++)
            Buffer.BlockCopy(Rgba, y * row, copy, (Height - 1 - y) * row, row);
        return copy;
    }
}
