using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The printed lines of a worksheet page: its dark pixels in their own colour, everything else
/// transparent. Drawn over the brush's colour it keeps the outlines when a child colours in, and
/// the fill stops at its opaque pixels. Lighter parts of the artwork (paper, pale guides, fills)
/// are left out.
/// </summary>
public static class PageOutline
{
    /// <summary>Pixels darker than this (0-255, by perceived brightness) count as printed lines.</summary>
    public const int DarkBelow = 160;

    /// <summary>The lines of a page picture, mapped onto a canvas of the given size (the picture is stretched to the page).</summary>
    public static Texture2D Of(Texture2D? page, int width, int height)
    {
        // Not pinned: the screen frees these pixels once they are on the GPU, and a movable
        // buffer leaves no hole among the pinned page buffers when it goes.
        var picture = new Texture2D(width, height, TextureFormat.RGBA32, new byte[width * height * 4]);
        if (page == null) return picture;
        var src = page.Data;
        var bpp = page.BytesPerPixel;
        var dst = picture.Data;
        var same = page.Width == width && page.Height == height;
        for (var y = 0; y < height; y++)
        {
            var sy = same ? y : Math.Min(page.Height - 1, y * page.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = same ? x : Math.Min(page.Width - 1, x * page.Width / width);
                var s = (sy * page.Width + sx) * bpp;
                int r = src[s], g = src[s + 1], b = src[s + 2];
                var a = bpp == 4 ? src[s + 3] : 255;
                if (a < 128 || (r * 299 + g * 587 + b * 114) / 1000 >= DarkBelow) continue;
                var i = y * width + x;
                dst[i * 4] = (byte)r;
                dst[i * 4 + 1] = (byte)g;
                dst[i * 4 + 2] = (byte)b;
                dst[i * 4 + 3] = 255;
            }
        }
        return picture;
    }

    /// <summary>Pixels at least this light in every channel, and nearly grey, are the page's paper.</summary>
    public const int PaperAbove = 225;

    /// <summary>Largest difference between a paper pixel's channels.</summary>
    public const int PaperTint = 24;

    /// <summary>Whether a page pixel is its paper rather than something printed on it.</summary>
    public static bool IsPaper(int r, int g, int b) =>
        Math.Min(r, Math.Min(g, b)) >= PaperAbove && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= PaperTint;

    /// <summary>
    /// Everything the page prints, one bit a canvas pixel (keyed width x y + x): its lines, its
    /// coloured parts, frames, headers and labels, i.e. every pixel that is not its paper. The
    /// fill stops at these, so it colours only the paper and never covers what is printed.
    /// </summary>
    public static PixelBitSet Printed(Texture2D? page, int width, int height)
    {
        var mask = new PixelBitSet(width * height);
        if (page == null) return mask;
        var src = page.Data;
        var bpp = page.BytesPerPixel;
        var same = page.Width == width && page.Height == height;
        for (var y = 0; y < height; y++)
        {
            var sy = same ? y : Math.Min(page.Height - 1, y * page.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = same ? x : Math.Min(page.Width - 1, x * page.Width / width);
                var s = (sy * page.Width + sx) * bpp;
                if (bpp == 4 && src[s + 3] < 128) continue;
                if (!IsPaper(src[s], src[s + 1], src[s + 2])) mask.Add(y * width + x);
            }
        }
        return mask;
    }

    /// <summary>The painted pixels of an outline, one bit each (keyed width x y + x).</summary>
    public static PixelBitSet Mask(Texture2D outline)
    {
        var mask = new PixelBitSet(outline.Width * outline.Height);
        var data = outline.Data;
        for (int i = 0, k = 3; i < mask.Count; i++, k += 4)
            if (data[k] != 0) mask.Add(i);
        return mask;
    }

    /// <summary>Whether the pixel of an outline (or any layer) is painted.</summary>
    public static bool IsLine(Texture2D outline, int x, int y) => outline.Data[(y * outline.Width + x) * 4 + 3] != 0;
}
