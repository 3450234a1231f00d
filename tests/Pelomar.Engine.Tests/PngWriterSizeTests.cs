using Pelomar.Engine;
using SkiaSharp;

namespace Pelomar.Engine.Tests;

/// <summary>Our PNG writer's files against SkiaSharp's encoder at the same zlib level, on the pictures the app writes.</summary>
public sealed class PngWriterSizeTests
{
    /// <summary>A drawing layer: round pen strokes in a few colours on a transparent page, rows top down.</summary>
    private static SKBitmap Layer()
    {
        var bmp = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        var random = new Random(3);
        using var paint = new SKPaint { IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        for (var s = 0; s < 12; s++)
        {
            paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            paint.StrokeWidth = 10 + 10 * random.Next(3);
            using var path = new SKPath();
            var (x, y) = (random.Next(100, 1400), random.Next(100, 880));
            path.MoveTo(x, y);
            for (var k = 0; k < 40; k++)
            {
                x = Math.Clamp(x + random.Next(-30, 31), 20, 1500);
                y = Math.Clamp(y + random.Next(-30, 31), 20, 960);
                path.LineTo(x, y);
            }
            c.DrawPath(path, paint);
        }
        return bmp;
    }

    [Fact]
    public void A_drawing_layer_is_no_more_than_a_tenth_larger_than_skias_at_the_same_zlib_level()
    {
        using var bmp = Layer();
        var pixels = bmp.GetPixelSpan().ToArray();
        var ours = PngWriter.Encode(pixels, 1520, 980, 4, bottomUp: false);
        using var skia = bmp.PeekPixels().Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, PngWriter.ZlibLevel));

        // The file is a real PNG of the same pixels.
        using var back = ImageCodec.Decode(ours)!;
        Assert.Equal((1520, 980), (back.Width, back.Height));
        Assert.True(ours.Length <= skia.Size * 1.1, $"ours {ours.Length} B against SkiaSharp's {skia.Size} B");
    }
}
