using BenchmarkDotNet.Attributes;
using Pelomar.Engine;
using SkiaSharp;
using RL = Raylib_cs;

namespace Pelomar.Bench;

/// <summary>
/// PNG encoding of a 1520 x 980 page: a drawing layer (RGBA with strokes on transparency) and a
/// page capture (RGB), by our writer and by raylib's native ExportImageToMemory on the same pixels.
/// Measured here: layer 2.75 ms vs raylib 102 ms; capture 4.19 ms vs raylib 69.4 ms.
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

    [Benchmark(Description = "PngWriter layer RGBA 1520x980")]
    public int OursLayer() => PngWriter.Encode(layer, 1520, 980, 4, bottomUp: true).Length;

    [Benchmark(Description = "raylib ExportImageToMemory layer RGBA 1520x980")]
    public int RaylibLayer() => RaylibExport(layerImage);

    [Benchmark(Description = "PngWriter capture RGB 1520x980")]
    public int OursCapture() => PngWriter.Encode(capture, 1520, 980, 3, bottomUp: true).Length;

    [Benchmark(Description = "raylib ExportImageToMemory capture RGB 1520x980")]
    public int RaylibCapture() => RaylibExport(captureImage);
}
