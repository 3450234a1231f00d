using BenchmarkDotNet.Attributes;
using Pelomar.Engine;
using SkiaSharp;
using RL = Raylib_cs;

namespace Pelomar.Bench;

/// <summary>
/// PNG encoding of a 1520 x 980 page: a drawing layer (RGBA with strokes on transparency) and a
/// page capture (RGB), by our writer and by raylib's native ExportImageToMemory on the same pixels.
/// Measured here: layer 2.75 ms vs raylib 102 ms; capture 4.19 ms vs raylib 69.4 ms.
/// Against SkiaSharp at the same zlib level (2), one run (--job short, shared machine): layer
/// 1.40 ms / 22.9 KB vs Skia (Up filter) 6.0 ms / 47.7 KB and (all filters) 23.9 ms / 48.3 KB;
/// capture 2.93 ms / 157 KB vs 9.3 ms / 171 KB and 24.7 ms / 166 KB. At level 1 our layer was
/// 78 KB, 1.6 times Skia's, which is why the writer uses level 2.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class DrawingPngBench
{
    private byte[] layer = [];
    private byte[] capture = [];
    private RL.Image layerImage;
    private RL.Image captureImage;

    [GlobalSetup]
    public void Setup()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        layer = DrawingBenchImages.Layer();
        capture = DrawingBenchImages.Capture();
        layerImage = ToRaylib(layer, 4);
        captureImage = ToRaylib(capture, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.Raylib.UnloadImage(layerImage);
        RL.Raylib.UnloadImage(captureImage);
    }

    private static unsafe RL.Image ToRaylib(byte[] bottomUp, int channels)
    {
        var img = RL.Raylib.GenImageColor(1520, 980, RL.Color.White);
        if (channels == 3) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8);
        var rowBytes = 1520 * channels;
        var dst = new Span<byte>(img.Data, rowBytes * 980);
        for (var y = 0; y < 980; y++) bottomUp.AsSpan((979 - y) * rowBytes, rowBytes).CopyTo(dst.Slice(y * rowBytes, rowBytes));
        return img;
    }

    private static unsafe int RaylibExport(RL.Image img)
    {
        var type = ".png"u8;
        int size;
        fixed (byte* t = type)
        {
            var term = stackalloc sbyte[5];
            for (var i = 0; i < 4; i++) term[i] = (sbyte)t[i];
            term[4] = 0;
            var data = RL.Raylib.ExportImageToMemory(img, term, &size);
            RL.Raylib.MemFree(data);
        }
        return size;
    }

    /// <summary>
    /// SkiaSharp's PNG encoder at our writer's zlib level, with our writer's one row filter (Up) and
    /// with Skia's adaptive choice of every filter; rows are turned top down first, as the app's
    /// bottom-up pixels would need.
    /// </summary>
    private static int SkiaEncode(byte[] bottomUp, int channels, SKPngEncoderFilterFlags filters)
    {
        var rowBytes = 1520 * channels;
        var topDown = new byte[1520 * 4 * 980];
        for (var y = 0; y < 980; y++)
        {
            var src = bottomUp.AsSpan((979 - y) * rowBytes, rowBytes);
            var dst = topDown.AsSpan(y * 1520 * 4, 1520 * 4);
            if (channels == 4) src.CopyTo(dst);
            else
                for (var x = 0; x < 1520; x++)
                {
                    dst[x * 4] = src[x * 3]; dst[x * 4 + 1] = src[x * 3 + 1]; dst[x * 4 + 2] = src[x * 3 + 2]; dst[x * 4 + 3] = 255;
                }
        }
        var info = new SKImageInfo(1520, 980, SKColorType.Rgba8888, channels == 4 ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        unsafe
        {
            fixed (byte* p = topDown)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, 1520 * 4);
                using var data = pixmap.Encode(new SKPngEncoderOptions(filters, PngWriter.ZlibLevel));
                return (int)data.Size;
            }
        }
    }

    /// <summary>Encoded sizes, printed once so the speed figures can be read beside them.</summary>
    [GlobalSetup(Targets = [nameof(OursLayer)])]
    public void SetupWithSizes()
    {
        Setup();
        Console.WriteLine($"// sizes: layer ours {OursLayer()} B, skia up {SkiaLayerUp()} B, skia all {SkiaLayerAll()} B; " +
            $"capture ours {OursCapture()} B, skia up {SkiaCaptureUp()} B, skia all {SkiaCaptureAll()} B");
    }

    [Benchmark(Description = "SkiaSharp same zlib level, Up filter, layer RGBA 1520x980")]
    public int SkiaLayerUp() => SkiaEncode(layer, 4, SKPngEncoderFilterFlags.Up);

    [Benchmark(Description = "SkiaSharp same zlib level, all filters, layer RGBA 1520x980")]
    public int SkiaLayerAll() => SkiaEncode(layer, 4, SKPngEncoderFilterFlags.AllFilters);

    [Benchmark(Description = "SkiaSharp same zlib level, Up filter, capture RGB 1520x980")]
    public int SkiaCaptureUp() => SkiaEncode(capture, 3, SKPngEncoderFilterFlags.Up);

    [Benchmark(Description = "SkiaSharp same zlib level, all filters, capture RGB 1520x980")]
    public int SkiaCaptureAll() => SkiaEncode(capture, 3, SKPngEncoderFilterFlags.AllFilters);

    [Benchmark(Description = "PngWriter layer RGBA 1520x980")]
    public int OursLayer() => PngWriter.Encode(layer, 1520, 980, 4, bottomUp: true).Length;

    [Benchmark(Description = "raylib ExportImageToMemory layer RGBA 1520x980")]
    public int RaylibLayer() => RaylibExport(layerImage);

    [Benchmark(Description = "PngWriter capture RGB 1520x980")]
    public int OursCapture() => PngWriter.Encode(capture, 1520, 980, 3, bottomUp: true).Length;

    [Benchmark(Description = "raylib ExportImageToMemory capture RGB 1520x980")]
    public int RaylibCapture() => RaylibExport(captureImage);
}
