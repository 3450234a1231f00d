using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;
using SkiaSharp;

namespace Pelomar.Bench;

/// <summary>Realistic 1520 x 980 pixels for the drawing benchmarks: a child's strokes on a layer, and a page with artwork and strokes.</summary>
public static class DrawingBenchImages
{
    /// <summary>
    /// A transparent layer with a dozen coloured pen strokes drawn by the real brush (RGBA, rows bottom up).
    /// The brush needs a host of its own; it is made on a worker, so the caller's current host stays its own.
    /// </summary>
    public static byte[] Layer() => Task.Run(DrawLayer).GetAwaiter().GetResult();

    private static byte[] DrawLayer()
    {
        using var host = new GameHost(new HeadlessBackend());
        var o = new SceneObject("Drawable") { LocalScale = new Vector3(100, 100, 100) };
        var tex = new Texture2D(1520, 980);
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex);
        var canvas = o.AddComponent(new Drawable(Pelomar.Core.AppServices.Of(host).Pen, Pelomar.Core.AppServices.Of(host).Sounds));
        var random = new Random(5);
        for (var s = 0; s < 12; s++)
        {
            Drawable.Pen_Colour = new ColorF(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            Drawable.Pen_Width = 5 + 5 * random.Next(3);
            canvas.marked_pos.Clear();
            canvas.previous_drag_position = Vector2.Zero;
            var p = new Vector2(random.Next(100, 1400), random.Next(100, 880));
            for (var k = 0; k < 40; k++)
            {
                p += new Vector2(random.Next(-30, 31), random.Next(-30, 31));
                p = Vector2.Clamp(p, new Vector2(20, 20), new Vector2(1500, 960));
                canvas.PenBrush(new Vector2(p.X - 760, p.Y - 440));
            }
        }
        Drawable.Pen_Colour = ColorF.black;
        Drawable.Pen_Width = 10;
        return tex.Data;
    }

    /// <summary>A page as captured from the screen: white paper, shapes, lettering and the strokes over it (RGB, rows bottom up).</summary>
    public static byte[] Capture()
    {
        using var bmp = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.White);
            var random = new Random(7);
            using var paint = new SKPaint { IsAntialias = true };
            for (var i = 0; i < 14; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                paint.Style = i % 2 == 0 ? SKPaintStyle.Fill : SKPaintStyle.Stroke;
                paint.StrokeWidth = 8;
                c.DrawCircle(random.Next(1520), random.Next(980), random.Next(40, 160), paint);
            }
            paint.Style = SKPaintStyle.Fill;
            paint.Color = SKColors.Black;
            using var font = new SKFont(SKTypeface.Default, 64);
            for (var line = 0; line < 6; line++) c.DrawText("Aa Bb Cc trace the letters " + line, 80, 120 + line * 140, font, paint);
        }
        var layer = Layer();
        var rgb = new byte[1520 * 980 * 3];
        var px = bmp.GetPixelSpan();
        for (var y = 0; y < 980; y++)
            for (var x = 0; x < 1520; x++)
            {
                var src = ((979 - y) * 1520 + x) * 4; // Skia rows are top down
                var l = (y * 1520 + x) * 4;
                var a = layer[l + 3] / 255f;
                var d = (y * 1520 + x) * 3;
                for (var ch = 0; ch < 3; ch++) rgb[d + ch] = (byte)(px[src + ch] * (1 - a) + layer[l + ch] * a);
            }
        return rgb;
    }
}
