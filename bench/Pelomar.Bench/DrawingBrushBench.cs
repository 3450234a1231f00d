using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;
using SkiaSharp;
using RL = Raylib_cs;

namespace Pelomar.Bench;

/// <summary>
/// The pen brush against raylib's native ImageDrawCircleV painting the same discs into an image:
/// a 20-pixel drag at width 10 (one frame of ordinary drawing) and a 600-pixel fling at width 15.
/// Each brush call starts a fresh press, so every pixel of the stroke is really written.
/// Measured here (AMD EPYC, .NET 10): drag 7.3 us vs raylib 27.2 us; fling 255 us vs raylib 1,804 us.
/// raylib stamps every overlapping disc in full, several times the pixels the brush writes, so
/// the fair native peer is SkiaSharp drawing the stroke's swept shape (a round-capped line as
/// wide as the disc, no anti-aliasing): every pixel of the stroke written once, as the brush does.
/// One run (--job short, shared machine): drag 3.87 us vs raylib 16.9 us vs Skia 1.51 us; fling
/// 129 us vs raylib 1,041 us vs Skia 3.92 us. Skia's line does less than the brush: no record of
/// changed pixels for undo and no per-disc mark set.
/// Another run (--job short, shared machine, a test run beside it part of the time): drag 7.0 us vs
/// raylib 23.6 us vs Skia 1.93 us; fling 199 us vs raylib 1,503 us vs Skia 6.2 us. The brush is
/// 3.4 and 7.6 times faster than raylib's disc stamps and 3.6 and 32 times slower than Skia's
/// swept line: the fair native peer, which the long fling shows our per-disc work does not reach.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(5)]
[IterationCount(15)]
public class DrawingBrushBench
{
    private GameHost host = null!;
    private Drawable canvas = null!;
    private RL.Image image;
    private SKBitmap skiaBitmap = null!;
    private SKCanvas skiaCanvas = null!;
    private SKPaint skiaPaint = null!;
    private Vector2[] drag20 = [];
    private Vector2[] fling600 = [];

    private static readonly Vector2 DragStart = new(700, 500);
    private static readonly Vector2 DragEnd = new(716, 512);     // 20 px
    private static readonly Vector2 FlingStart = new(300, 200);
    private static readonly Vector2 FlingEnd = new(780, 560);    // 600 px

    [GlobalSetup]
    public void Setup()
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        host = new GameHost(new HeadlessBackend());
        var o = new SceneObject("Drawable") { LocalPosition = new Vector3(0, 50, 0), LocalScale = new Vector3(100, 100, 100) };
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(1520, 980));
        canvas = o.AddComponent<Drawable>();
        Drawable.Pen_Colour = ColorF.black;
        image = RL.Raylib.GenImageColor(1520, 980, new RL.Color(0, 0, 0, 0));
        drag20 = DiscCentres(DragStart, DragEnd);
        fling600 = DiscCentres(FlingStart, FlingEnd);
        skiaBitmap = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        skiaCanvas = new SKCanvas(skiaBitmap);
        skiaPaint = new SKPaint { Color = SKColors.Black, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.Raylib.UnloadImage(image);
        skiaPaint.Dispose();
        skiaCanvas.Dispose();
        skiaBitmap.Dispose();
        host.Dispose();
    }

    /// <summary>The disc centres the brush's spacing rule gives between two pixels.</summary>
    private static Vector2[] DiscCentres(Vector2 a, Vector2 b)
    {
        var list = new List<Vector2>();
        var step = 1f / Vector2.Distance(a, b);
        var t = 0f;
        do { list.Add(a + (b - a) * Math.Clamp(t, 0f, 1f)); t += step; } while (t <= 1f);
        return list.ToArray();
    }

    private void Stroke(Vector2 from, Vector2 to, int width)
    {
        Drawable.Pen_Width = width;
        canvas.marked_pos.Clear();
        canvas.previous_drag_position = from;
        canvas.PenBrush(new Vector2(to.X - 760, to.Y - 440));
    }

    [Benchmark(Description = "PenBrush drag 20 px, width 10")]
    public void PenBrushDrag20() => Stroke(DragStart, DragEnd, 10);

    [Benchmark(Description = "raylib ImageDrawCircleV, same discs (drag 20, r 10)")]
    public void RaylibDrag20()
    {
        foreach (var c in drag20) RL.Raylib.ImageDrawCircleV(ref image, c, 10, RL.Color.Black);
    }

    [Benchmark(Description = "PenBrush fling 600 px, width 15")]
    public void PenBrushFling600() => Stroke(FlingStart, FlingEnd, 15);

    [Benchmark(Description = "raylib ImageDrawCircleV, same discs (fling 600, r 15)")]
    public void RaylibFling600()
    {
        foreach (var c in fling600) RL.Raylib.ImageDrawCircleV(ref image, c, 15, RL.Color.Black);
    }

    private void SkiaStroke(Vector2 from, Vector2 to, float radius)
    {
        skiaPaint.StrokeWidth = 2 * radius;
        skiaCanvas.DrawLine(from.X, from.Y, to.X, to.Y, skiaPaint);
        skiaCanvas.Flush();
    }

    [Benchmark(Description = "SkiaSharp round-capped line, same swept pixels (drag 20, r 10)")]
    public void SkiaDrag20() => SkiaStroke(DragStart, DragEnd, 10);

    [Benchmark(Description = "SkiaSharp round-capped line, same swept pixels (fling 600, r 15)")]
    public void SkiaFling600() => SkiaStroke(FlingStart, FlingEnd, 15);
}
