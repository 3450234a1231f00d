/*
 * Turns a frame's draw commands into RGB bytes on the CPU. Draw paints the bands and the
 * background first, then runs the commands in list order, so later ones cover earlier ones.
 * Commands arrive in layout units and become whole pixels through its local ToScreen and ToRect,
 * while a stack of clip rectangles limits what each may touch. The shape, text and texture helpers
 * cut their area to the current clip and end in Blend, which has no bounds check and relies on
 * that cut. The buffer is passed from call to call, so nothing carries over between frames.
 */
using System.Numerics;
using System.Text;

namespace Pelomar.Engine;

/// <summary>
/// Draws a frame's commands into an RGB pixel buffer (rows bottom up) the way a window would:
/// bands outside the camera viewport, the background inside it, solid and rounded rectangles,
/// outlines, textures (nearest sample, tint, alpha blend) and clipping. Text is drawn as one
/// solid block per visible character, enough to see where text lands. The headless backend
/// uses it for screen read-back.
/// </summary>
internal sealed class SoftwareRasterizer
{
    /// <summary>
    /// Gives the width of a code point at a font size. Both line layout and block placement use it,
    /// so the blocks add up to the widths the lines were broken at.
    /// </summary>
    private readonly Func<int, float, float> advance;

    public SoftwareRasterizer(Func<int, float, float> advance) => this.advance = advance;

    /// <summary>
    /// The viewport and farRect are in pixels from the bottom left. The pixel at (x, y) starts at
    /// byte (y * width + x) * 3.
    /// </summary>
    public byte[] Draw(IReadOnlyList<DrawCommand> commands, int width, int height, (float X, float Y, float W, float H) viewport, float pixelsPerUnit, Color32 background, Color32 bands,
        Color32? farBand = null, (float X, float Y, float W, float H) farRect = default)
    {
        var buf = new byte[width * height * 3];
        Fill(buf, width, new PixelRect(0, 0, width, height), bands);
        // Painted before the background, so the viewport wins where the two overlap.
        if (farBand is { } far)
            Fill(buf, width, new PixelRect((int)MathF.Round(farRect.X), (int)MathF.Round(farRect.Y), (int)MathF.Ceiling(farRect.W), (int)MathF.Ceiling(farRect.H)).Intersect(new PixelRect(0, 0, width, height)), far);
        var vp = new PixelRect((int)MathF.Round(viewport.X), (int)MathF.Round(viewport.Y), (int)MathF.Round(viewport.W), (int)MathF.Round(viewport.H));
        Fill(buf, width, vp.Intersect(new PixelRect(0, 0, width, height)), background);
        var clips = new Stack<PixelRect>();
        // The bottom clip is the viewport cut to the buffer. Every later clip is intersected with
        // the one below it, so no clip reaches outside the buffer.
        clips.Push(vp.Intersect(new PixelRect(0, 0, width, height)));

        // World (0, 0) lands in the middle of the viewport: with X 100, W 800 and 2 pixels per
        // unit, world x 50 becomes 100 + 400 + 100 = 600.
        Vector2 ToScreen(Vector2 world) => new(viewport.X + viewport.W / 2 + world.X * pixelsPerUnit, viewport.Y + viewport.H / 2 + world.Y * pixelsPerUnit);
        PixelRect ToRect(Vector2 c, Vector2 s)
        {
            var a = ToScreen(c - s / 2);
            var b = ToScreen(c + s / 2);
            // Rounds the edges rather than the size, so rectangles with a common edge meet without
            // a gap: edges 10.4 and 20.6 give x 10 and width 11.
            var x0 = (int)MathF.Round(a.X); var y0 = (int)MathF.Round(a.Y);
            return new PixelRect(x0, y0, (int)MathF.Round(b.X) - x0, (int)MathF.Round(b.Y) - y0);
        }

        foreach (var c in commands)
        {
            var clip = clips.Peek();
            switch (c.Kind)
            {
                case DrawKind.PushClip: clips.Push(ToRect(c.Center, c.Size).Intersect(clip)); break;
                // A pop without a push is ignored, which keeps the bottom clip in place for Peek.
                case DrawKind.PopClip: if (clips.Count > 1) clips.Pop(); break;
                case DrawKind.Rect: FillRounded(buf, width, ToRect(c.Center, c.Size), clip, c.Color, c.CornerRadius * pixelsPerUnit); break;
                case DrawKind.RectOutline:
                {
                    var r = ToRect(c.Center, c.Size);
                    // Strips grow inwards from the rectangle's edge and are at least one pixel
                    // thick, so a thin outline still shows.
                    var t = Math.Max(1, (int)MathF.Round(c.Thickness * pixelsPerUnit));
                    FillRounded(buf, width, new PixelRect(r.X, r.Y, r.Width, t), clip, c.Color, 0);
                    FillRounded(buf, width, new PixelRect(r.X, r.Top - t, r.Width, t), clip, c.Color, 0);
                    FillRounded(buf, width, new PixelRect(r.X, r.Y, t, r.Height), clip, c.Color, 0);
                    FillRounded(buf, width, new PixelRect(r.Right - t, r.Y, t, r.Height), clip, c.Color, 0);
                    break;
                }
                case DrawKind.Texture when c.Texture != null && !c.Texture.IsDisposed:
                    DrawTexture(buf, width, ToRect(c.Center, c.Size), clip, c.Texture, c.Source, c.Color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    DrawText(buf, width, c, clip, pixelsPerUnit, ToScreen);
                    break;
            }
        }
        return buf;
    }

    private void DrawText(byte[] buf, int width, in DrawCommand c, PixelRect clip, float ppu, Func<Vector2, Vector2> toScreen)
    {
        var text = c.Text!;
        var lines = TextLayout.Layout(text, c.FontSize, c.Size.X, c.Wrap, advance);
        var lineH = c.FontSize * TextLayout.LineSpacing;
        // Centres the block of lines on the command's centre: two lines of height 40 start 40
        // above it, with their middles at +20 and -20.
        var top = c.Center.Y + lines.Count * lineH / 2;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = c.Align switch
            {
                TextAlign.Left => c.Center.X - c.Size.X / 2,
                TextAlign.Right => c.Center.X + c.Size.X / 2 - line.Width,
                _ => c.Center.X - line.Width / 2,
            };
            var midY = top - lineH * (li + 0.5f);
            // Walks runes, not chars, so a surrogate pair counts as one character.
            foreach (var r in text.AsSpan(line.Start, line.Length).ToString().EnumerateRunes())
            {
                var adv = advance(r.Value, c.FontSize);
                if (!Rune.IsWhiteSpace(r))
                {
                    // The block spans the middle 70% of the advance, leaving gaps between
                    // characters: an advance of 20 fills 3 to 17.
                    var a = toScreen(new Vector2(x + adv * 0.15f, midY - c.FontSize * 0.3f));
                    var b = toScreen(new Vector2(x + adv * 0.85f, midY + c.FontSize * 0.3f));
                    var rect = new PixelRect((int)a.X, (int)a.Y, Math.Max(1, (int)(b.X - a.X)), Math.Max(1, (int)(b.Y - a.Y)));
                    FillRounded(buf, width, rect, clip, c.Color, 0);
                }
                x += adv;
            }
        }
    }

    /// <summary>
    /// Overwrites pixels, ignoring alpha, and does not clip: the caller must pass a rectangle
    /// inside the buffer.
    /// </summary>
    private static void Fill(byte[] buf, int width, PixelRect r, Color32 c)
    {
        for (var y = r.Y; y < r.Top; y++)
            for (var x = r.X; x < r.Right; x++)
            {
                var i = (y * width + x) * 3;
                buf[i] = c.R; buf[i + 1] = c.G; buf[i + 2] = c.B;
            }
    }

    private static void FillRounded(byte[] buf, int width, PixelRect r, PixelRect clip, Color32 c, float radius)
    {
        if (c.A == 0) return;
        var area = r.Intersect(clip);
        if (area.IsEmpty) return;
        // Caps the radius at half the shorter side: 30 on a 40 by 20 rectangle becomes 10.
        var rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f);
        for (var y = area.Y; y < area.Top; y++)
            for (var x = area.X; x < area.Right; x++)
            {
                // Tests the pixel's centre against the whole rectangle, not the clipped area, so
                // clipping never moves the corners.
                if (rad > 0.5f && OutsideCorner(x + 0.5f, y + 0.5f, r, rad)) continue;
                Blend(buf, (y * width + x) * 3, c);
            }
    }

    private static bool OutsideCorner(float x, float y, PixelRect r, float rad)
    {
        // Takes the nearest point of the rectangle shrunk by the radius; only in a corner do both
        // axes differ. With radius 10 at the origin, (0.5, 0.5) is outside (180.5 > 100) and (3.5,
        // 3.5) inside (84.5).
        var cx = x < r.X + rad ? r.X + rad : x > r.Right - rad ? r.Right - rad : x;
        var cy = y < r.Y + rad ? r.Y + rad : y > r.Top - rad ? r.Top - rad : y;
        var dx = x - cx; var dy = y - cy;
        return dx * dx + dy * dy > rad * rad;
    }

    private static void DrawTexture(byte[] buf, int width, PixelRect r, PixelRect clip, Texture2D t, PixelRect src, Color32 tint)
    {
        var area = r.Intersect(clip);
        if (area.IsEmpty || src.IsEmpty) return;
        var bpp = t.BytesPerPixel;
        for (var y = area.Y; y < area.Top; y++)
        {
            // Measures from the unclipped rectangle, so a clip cuts the picture instead of
            // squeezing it. With 4 source rows over 8 pixels, pixel 3 samples row (int)1.75 = 1.
            var sy = src.Y + (int)((y - r.Y + 0.5f) * src.Height / r.Height);
            sy = Math.Clamp(sy, 0, t.Height - 1);
            for (var x = area.X; x < area.Right; x++)
            {
                var sx = Math.Clamp(src.X + (int)((x - r.X + 0.5f) * src.Width / r.Width), 0, t.Width - 1);
                var i = (sy * t.Width + sx) * bpp;
                // Textures without a fourth byte per pixel count as opaque.
                var p = new Color32(t.Data[i], t.Data[i + 1], t.Data[i + 2], bpp == 4 ? t.Data[i + 3] : (byte)255);
                Blend(buf, (y * width + x) * 3, p * tint);
            }
        }
    }

    private static void Blend(byte[] buf, int i, Color32 c)
    {
        if (c.A == 255) { buf[i] = c.R; buf[i + 1] = c.G; buf[i + 2] = c.B; return; }
        if (c.A == 0) return;
        var a = c.A;
        // Adding 127 rounds to the nearest value: 11 at alpha 128 over 0 gives 1535 / 255 = 6,
        // where plain division would give 5.
        buf[i] = (byte)((c.R * a + buf[i] * (255 - a) + 127) / 255);
        buf[i + 1] = (byte)((c.G * a + buf[i + 1] * (255 - a) + 127) / 255);
        buf[i + 2] = (byte)((c.B * a + buf[i + 2] * (255 - a) + 127) / 255);
    }
}
