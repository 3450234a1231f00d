using System.Numerics;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Builds the handed-in picture of a worksheet page at the page's own 1520 x 980 size, away from
/// the screen: the page image stretched over the page, the brush canvas, the page's printed lines,
/// the pen canvas and the stickers, in the order the screen draws them. The window's size plays no part, so every
/// window hands in the same picture for the same drawing.
/// </summary>
public static class PageComposer
{
    public static readonly int Width = (int)WORKSHEET_WIDTH;
    public static readonly int Height = (int)WORKSHEET_HEIGHT;

    /// <summary>A sticker as the page shows it: its picture, its centre in page pixels (origin bottom left) and its size there.</summary>
    public sealed record Placed(Color32[] Pixels, int PixelWidth, int PixelHeight, Vector2 Centre, Vector2 Size);

    /// <summary>
    /// What one page is made of, copied on the main thread so the picture can be made anywhere. A
    /// page picture whose pixels are only on the GPU comes as its file's bytes (<see cref="PageFile"/>).
    /// </summary>
    public sealed record Layers(Texture2D? Page, byte[]? Bottom, byte[]? Lines, byte[]? Top, IReadOnlyList<Placed> Stickers, Func<byte[]?>? PageFile = null);

    /// <summary>
    /// Copies the screen's page, canvases, printed lines and stickers as they are now; a page whose
    /// pixels are only on the GPU is taken as its file (<paramref name="pageFile"/>).
    /// </summary>
    public static Layers Snapshot(Texture2D? page, Texture2D? bottom, Texture2D? lines, Texture2D? top, SceneObject? stickerRoot, Func<byte[]?>? pageFile = null)
    {
        var stickers = new List<Placed>();
        if (stickerRoot != null)
            foreach (var child in stickerRoot.Children)
            {
                if (!child.ActiveSelf || child.GetComponent<SpriteRenderer>()?.Sprite is not { } sprite) continue;
                // Where the sticker stands on the page: the page object moves with the layout's top edge.
                var p = child.WorldPosition - stickerRoot.WorldPosition;
                var scale = child.WorldScale;
                var r = sprite.Rect;
                var pixels = sprite.Texture.GetPixels(r.X, r.Y, r.Width, r.Height);
                stickers.Add(new Placed(pixels, r.Width, r.Height,
                    new Vector2(p.X + WORKSHEET_WIDTH / 2, p.Y - (APP_HEIGHT / 2 - WORKSHEET_HEIGHT)),
                    sprite.BoundsSize * new Vector2(scale.X, scale.Y)));
            }
        // The page picture and its printed lines are never written once shown, so the picture is
        // made from them as they are; only the canvases, which the child goes on painting, are copied.
        // The page's pixel array is held, not the texture, which may let its pixels go meanwhile.
        var held = page is { PixelsReleased: false } ? new Texture2D(page.Width, page.Height, page.Format, page.Data) : null;
        return new Layers(held, Copy(bottom), Fits(lines) ? lines!.Data : null, Copy(top), stickers, page is { PixelsReleased: true } ? pageFile : null);
    }

    /// <summary>
    /// The page's parts from canvases already copied: the page picture is read in place (or from its
    /// file), the printed lines are found in it where the picture is made (<see cref="Complete"/>).
    /// </summary>
    public static Layers Snapshot(Texture2D? page, PageLayers.CanvasCopy? bottom, PageLayers.CanvasCopy? top, SceneObject? stickerRoot, Func<byte[]?>? pageFile = null)
    {
        static byte[]? Use(PageLayers.CanvasCopy? c) => c != null && c.Width == Width && c.Height == Height && c.Data.Length == Width * Height * 4 ? c.Data : null;
        return Snapshot(page, null, null, null, stickerRoot, pageFile) with { Bottom = Use(bottom), Top = Use(top) };
    }

    /// <summary>
    /// The layers with their page picture (decoded again from its file's bytes when it came as them) and the
    /// printed lines found in it, as the screen shows them over the brush canvas. Off the main
    /// thread: it decodes the whole page.
    /// </summary>
    public static Layers Complete(Layers layers)
    {
        var page = layers.Page;
        if (page == null && layers.PageFile != null)
        {
            page = layers.PageFile() is { } bytes ? ImageCodec.Decode(bytes, movable: true) : null;
            if (page == null) Log.Warning("The page picture could not be decoded again; the page is handed in on white paper");
        }
        return page == null ? layers : layers with { Page = page, Lines = PageOutline.Of(page, Width, Height).Data, PageFile = null };
    }

    private static bool Fits(Texture2D? layer) =>
        layer != null && !layer.IsDisposed && !layer.PixelsReleased && layer.Width == Width && layer.Height == Height && layer.Format == TextureFormat.RGBA32;

    private static byte[]? Copy(Texture2D? canvas) => Fits(canvas) ? (byte[])canvas!.Data.Clone() : null;

    /// <summary>The page picture, opaque RGB, 1520 x 980, rows bottom up.</summary>
    public static Texture2D Compose(Layers layers)
    {
        var rgba = new byte[Width * Height * 4];
        DrawPage(rgba, layers.Page);
        if (layers.Bottom != null) Over(rgba, layers.Bottom);
        if (layers.Lines != null) Over(rgba, layers.Lines);
        if (layers.Top != null) Over(rgba, layers.Top);
        foreach (var s in layers.Stickers) DrawSticker(rgba, s);
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return new Texture2D(Width, Height, TextureFormat.RGB24, rgb);
    }

    /// <summary>The page image fills the whole page, whatever its own size; where it is see-through the paper is white.</summary>
    private static void DrawPage(byte[] dst, Texture2D? page)
    {
        Array.Fill(dst, (byte)255);
        if (page == null) return;
        var bpp = page.BytesPerPixel;
        for (var y = 0; y < Height; y++)
        {
            var sy = Math.Min(page.Height - 1, (int)((y + 0.5) * page.Height / Height));
            for (var x = 0; x < Width; x++)
            {
                var sx = Math.Min(page.Width - 1, (int)((x + 0.5) * page.Width / Width));
                var s = (sy * page.Width + sx) * bpp;
                var a = bpp == 4 ? page.Data[s + 3] : (byte)255;
                Blend(dst, (y * Width + x) * 4, page.Data[s], page.Data[s + 1], page.Data[s + 2], a);
            }
        }
    }

    private static void Over(byte[] dst, byte[] layer)
    {
        for (var i = 0; i < dst.Length; i += 4)
        {
            var a = layer[i + 3];
            if (a != 0) Blend(dst, i, layer[i], layer[i + 1], layer[i + 2], a);
        }
    }

    private static void DrawSticker(byte[] dst, Placed s)
    {
        if (s.Size.X <= 0 || s.Size.Y <= 0) return;
        var left = s.Centre.X - s.Size.X / 2;
        var bottom = s.Centre.Y - s.Size.Y / 2;
        var x0 = Math.Max(0, (int)MathF.Floor(left));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(left + s.Size.X));
        var y0 = Math.Max(0, (int)MathF.Floor(bottom));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bottom + s.Size.Y));
        for (var y = y0; y < y1; y++)
        {
            var v = (y + 0.5f - bottom) / s.Size.Y;
            if (v < 0 || v >= 1) continue;
            var sy = Math.Min(s.PixelHeight - 1, (int)(v * s.PixelHeight));
            for (var x = x0; x < x1; x++)
            {
                var u = (x + 0.5f - left) / s.Size.X;
                if (u < 0 || u >= 1) continue;
                var sx = Math.Min(s.PixelWidth - 1, (int)(u * s.PixelWidth));
                var c = s.Pixels[sy * s.PixelWidth + sx];
                if (c.A != 0) Blend(dst, (y * Width + x) * 4, c.R, c.G, c.B, c.A);
            }
        }
    }

    private static void Blend(byte[] dst, int i, byte r, byte g, byte b, byte a)
    {
        if (a == 255)
        {
            dst[i] = r;
            dst[i + 1] = g;
            dst[i + 2] = b;
            return;
        }
        var inv = 255 - a;
        dst[i] = (byte)((r * a + dst[i] * inv + 127) / 255);
        dst[i + 1] = (byte)((g * a + dst[i + 1] * inv + 127) / 255);
        dst[i + 2] = (byte)((b * a + dst[i + 2] * inv + 127) / 255);
    }
}
