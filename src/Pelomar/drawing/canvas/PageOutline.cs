using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The printed lines of a worksheet page: its dark pixels, as a mask the fill stops at and as a
/// picture of only those pixels that is drawn over the brush's colour, so colouring in keeps the
/// outlines. Lighter parts of the artwork (paper, pale guides, fills) are left out.
/// </summary>
public sealed class PageOutline
{
    /// <summary>Pixels darker than this (0-255, by perceived brightness) count as printed lines.</summary>
    public const int DarkBelow = 160;

    private PageOutline(bool[] lines, Texture2D picture)
    {
        Lines = lines;
        Picture = picture;
    }

    /// <summary>One entry a canvas pixel (rows bottom up), true on a printed line.</summary>
    public bool[] Lines { get; }

    /// <summary>The line pixels in their own colour, everything else transparent.</summary>
    public Texture2D Picture { get; }

    /// <summary>Finds the lines of a page picture, mapped onto a canvas of the given size (the picture is stretched to the page).</summary>
    public static PageOutline Of(Texture2D? page, int width, int height)
    {
        var lines = new bool[width * height];
        var picture = new Texture2D(width, height);
        if (page == null) return new PageOutline(lines, picture);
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
                lines[i] = true;
                dst[i * 4] = (byte)r;
                dst[i * 4 + 1] = (byte)g;
                dst[i * 4 + 2] = (byte)b;
                dst[i * 4 + 3] = 255;
            }
        }
        return new PageOutline(lines, picture);
    }
}
