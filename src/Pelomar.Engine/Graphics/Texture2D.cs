namespace Pelomar.Engine;

/// <summary>
/// A texture held as CPU pixels (rows from the bottom up, origin bottom left) with a dirty
/// rectangle. Writes change the CPU buffer; <see cref="Apply"/> marks the changed part for
/// upload, and the backend uploads only that part before the next draw.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private PixelRect dirty;
    private PixelRect pendingUpload;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Format = format;
        Data = NewPixels(width * height * BytesPerPixel);
        pendingUpload = new PixelRect(0, 0, width, height);
    }

    // From this size up, pixel buffers go where the collector never moves them: a compacting
    // collection would otherwise copy every page-sized buffer, and so touch (and make resident)
    // the memory of canvases not yet painted.
    private const int PinnedFrom = 256 * 1024;

    /// <summary>A zeroed buffer for pixels; large ones are never moved by the collector.</summary>
    public static byte[] NewPixels(int length) => length >= PinnedFrom ? GC.AllocateArray<byte>(length, pinned: true) : new byte[length];

    /// <summary>Wraps an existing buffer (not copied).</summary>
    public Texture2D(int width, int height, TextureFormat format, byte[] data)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Format = format;
        if (data.Length != width * height * BytesPerPixel) throw new ArgumentException("Pixel buffer length does not match the size.", nameof(data));
        Data = data;
        pendingUpload = new PixelRect(0, 0, width, height);
    }

    /// <summary>
    /// A fully transparent texture, known to be so until it is first written: its pixel memory is
    /// not touched and the window makes no GPU copy of it while it stays clear (it draws nothing).
    /// </summary>
    public static Texture2D CreateClear(int width, int height) => new(width, height) { IsClear = true, zeroOutsideWritten = true };

    // When set, every pixel outside `written` is transparent black: clearing the texture then
    // writes only where it was written, and leaves the rest of its memory untouched.
    private bool zeroOutsideWritten;
    private PixelRect written;

    /// <summary>
    /// True while the texture is known to be fully transparent: made by <see cref="CreateClear"/>
    /// or filled with transparent black, and not written since (every write marks a dirty rectangle).
    /// </summary>
    public bool IsClear { get; private set; }

    /// <summary>The part of the texture written since it was last clear: every pixel outside it is transparent black (the whole texture when that is not known).</summary>
    public PixelRect WrittenArea => zeroOutsideWritten ? written : new PixelRect(0, 0, Width, Height);

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public int BytesPerPixel => Format == TextureFormat.RGBA32 ? 4 : 3;

    /// <summary>The pixel bytes, bottom row first (empty once <see cref="PixelsReleased"/>).</summary>
    public byte[] Data { get; private set; }

    private bool releaseWhenUploaded;

    /// <summary>True once the CPU pixels were freed after their upload (see <see cref="ReleasePixelsOnceUploaded"/>).</summary>
    public bool PixelsReleased { get; private set; }

    /// <summary>
    /// For a texture that is only drawn from now on (never read or written again): its CPU pixels
    /// are freed once its GPU copy holds them all. A backend that draws from the CPU pixels keeps them.
    /// </summary>
    public void ReleasePixelsOnceUploaded()
    {
        releaseWhenUploaded = true;
        if (BackendHandle != null) Uploaded();
    }

    /// <summary>The GPU copy was brought up to date (backend use): frees the CPU pixels when asked to and nothing waits for upload.</summary>
    internal void Uploaded()
    {
        if (!releaseWhenUploaded || !pendingUpload.IsEmpty || !dirty.IsEmpty || PixelsReleased) return;
        Data = [];
        PixelsReleased = true;
    }

    public string Name { get; set; } = "";

    /// <summary>Bumped by every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Backend-owned GPU resource.</summary>
    internal object? BackendHandle { get; set; }

    internal IPlatformBackend? BackendOwner { get; set; }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color32.Clear;
        var i = (y * Width + x) * BytesPerPixel;
        return Format == TextureFormat.RGBA32 ? new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]) : new Color32(Data[i], Data[i + 1], Data[i + 2]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * BytesPerPixel;
        Data[i] = c.R; Data[i + 1] = c.G; Data[i + 2] = c.B;
        if (Format == TextureFormat.RGBA32) Data[i + 3] = c.A;
        MarkDirty(new PixelRect(x, y, 1, 1));
    }

    /// <summary>Reads a block, row by row from the bottom. The block must lie inside the texture.</summary>
    public Color32[] GetPixels(int x, int y, int w, int h)
    {
        CheckBlock(x, y, w, h);
        var result = new Color32[w * h];
        var k = 0;
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                result[k++] = GetPixel(x + col, y + row);
        return result;
    }

    /// <summary>Writes a block, row by row from the bottom. The block must lie inside the texture.</summary>
    public void SetPixels(int x, int y, int w, int h, ReadOnlySpan<Color32> pixels)
    {
        CheckBlock(x, y, w, h);
        if (pixels.Length < w * h) throw new ArgumentException("Too few pixels for the block.", nameof(pixels));
        var bpp = BytesPerPixel;
        var k = 0;
        for (var row = 0; row < h; row++)
        {
            var i = ((y + row) * Width + x) * bpp;
            for (var col = 0; col < w; col++, i += bpp)
            {
                var c = pixels[k++];
                Data[i] = c.R; Data[i + 1] = c.G; Data[i + 2] = c.B;
                if (bpp == 4) Data[i + 3] = c.A;
            }
        }
        MarkDirty(new PixelRect(x, y, w, h));
    }

    public Color32[] GetPixels32() => GetPixels(0, 0, Width, Height);

    public void SetPixels32(ReadOnlySpan<Color32> pixels) => SetPixels(0, 0, Width, Height, pixels);

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 c)
    {
        if (Format == TextureFormat.RGBA32)
        {
            // One 32-bit value a pixel, in memory order: a page-sized fill is a block write, not a loop.
            var value = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
            if (value == 0)
            {
                // Clearing a texture that is clear changes nothing: its memory is left untouched.
                if (!IsClear)
                {
                    var area = zeroOutsideWritten ? written : new PixelRect(0, 0, Width, Height);
                    var rowBytes = Width * 4;
                    for (var y = area.Y; y < area.Y + area.Height; y++)
                        Array.Clear(Data, y * rowBytes + area.X * 4, area.Width * 4);
                    MarkDirty(area);
                    IsClear = true;
                    zeroOutsideWritten = true;
                    written = default;
                }
                return;
            }
            if (!BitConverter.IsLittleEndian) value = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(value);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Data.AsSpan()).Fill(value);
            zeroOutsideWritten = false;
        }
        else
        {
            for (var i = 0; i < Data.Length; i += 3)
            {
                Data[i] = c.R; Data[i + 1] = c.G; Data[i + 2] = c.B;
            }
        }
        MarkDirty(new PixelRect(0, 0, Width, Height));
    }

    /// <summary>Records a change made directly to <see cref="Data"/>.</summary>
    public void MarkDirty(PixelRect rect)
    {
        var r = rect.Intersect(new PixelRect(0, 0, Width, Height));
        if (r.IsEmpty) return;
        dirty = dirty.Union(r);
        if (zeroOutsideWritten) written = written.Union(r);
        IsClear = false;
    }

    /// <summary>Makes the changes since the last apply visible: the changed rectangle is uploaded before the next draw.</summary>
    public void Apply()
    {
        pendingUpload = pendingUpload.Union(dirty);
        dirty = default;
        Version++;
    }

    /// <summary>True when applied changes wait to be uploaded.</summary>
    public bool HasPendingUpload => !pendingUpload.IsEmpty;

    /// <summary>The rectangle waiting to be uploaded.</summary>
    internal PixelRect PendingUpload => pendingUpload;

    /// <summary>Takes the rectangle waiting to be uploaded (backend use).</summary>
    internal PixelRect TakePendingUpload()
    {
        var r = pendingUpload;
        pendingUpload = default;
        return r;
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}, {h}) lies outside the {Width} x {Height} texture.");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        BackendOwner?.ReleaseTexture(this);
    }
}
