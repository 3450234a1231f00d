using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;
using SkiaSharp;
using RL = Raylib_cs;

namespace Pelomar.Bench;

/// <summary>
/// The pen brush on a 20-pixel drag at width 10 (one frame of ordinary drawing) and a 600-pixel
/// fling at width 15, each call a fresh press, so every pixel of the stroke is really written.
/// The fair peer (the baseline of each group) is SkiaSharp drawing the stroke's swept shape: a
/// round-capped line as wide as the disc, no anti-aliasing, every pixel written once. Beside it,
/// raylib's ImageDrawCircleV stamps the discs the brush's spacing rule gives (several times the
/// pixels). The setup checks the look: against the discs of that spacing rule (the brush's
/// shape), the brush differs in fewer pixels than Skia's line, and only at the edge.
/// Measured here (--job short, shared machine, 15 cores, load 91-153), the same bench on the brush
/// before and after it swept one span a row: drag 5.20 us (2.82x Skia's 1.85 us) then 0.26 us
/// (0.14x); fling 172 us (38x Skia's 4.50 us) then 2.95 us (0.62x); raylib's stamps 18-20 us and
/// 1,266 us. Against the discs, the brush differs in 41 and 407 edge pixels, Skia's line in 44 and 532.
/// </summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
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
        canvas = o.AddComponent(new Drawable(Pelomar.Core.AppServices.Of(host).Pen, Pelomar.Core.AppServices.Of(host).Sounds));
        Drawable.Pen_Colour = ColorF.black;
        image = RL.Raylib.GenImageColor(1520, 980, new RL.Color(0, 0, 0, 0));
        drag20 = DiscCentres(DragStart, DragEnd);
        fling600 = DiscCentres(FlingStart, FlingEnd);
        skiaBitmap = new SKBitmap(new SKImageInfo(1520, 980, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        skiaCanvas = new SKCanvas(skiaBitmap);
        skiaPaint = new SKPaint { Color = SKColors.Black, IsAntialias = false, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        foreach (var (from, to, r) in new[] { (DragStart, DragEnd, 10), (FlingStart, FlingEnd, 15) }) CheckLook(from, to, r);
    }

    /// <summary>Fails unless the brush's stroke is the discs' shape but for edge pixels, fewer of them than Skia's line.</summary>
    private void CheckLook(Vector2 from, Vector2 to, int r)
    {
        var discs = new bool[1520 * 980];
        foreach (var c in DiscCentres(from, to))
        {
            int cx = (int)c.X, cy = (int)c.Y;
            for (var y = cy - r; y <= cy + r; y++)
                for (var x = cx - r; x <= cx + r; x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) discs[y * 1520 + x] = true;
        }
        canvas.drawable_texture!.Fill(Color32.Clear);
        Stroke(from, to, r);
        var brush = canvas.drawable_texture.Data;
        skiaCanvas.Clear(SKColors.Transparent);
        SkiaStroke(from, to, r);
        var skia = skiaBitmap.GetPixelSpan();
        int brushOff = 0, skiaOff = 0;
        for (var i = 0; i < discs.Length; i++)
        {
            if ((brush[i * 4 + 3] != 0) != discs[i])
            {
                brushOff++;
                if (!AtEdge(discs, i)) throw new InvalidOperationException($"the brush differs from its discs inside the stroke, at pixel {i % 1520}, {i / 1520}");
            }
            if ((skia[i * 4 + 3] != 0) != discs[i]) skiaOff++;
        }
        Console.WriteLine($"// {Vector2.Distance(from, to):0} px at width {r}: {discs.Count(d => d)} pixels of discs; the brush differs in {brushOff}, Skia's line in {skiaOff}");
        if (brushOff > skiaOff) throw new InvalidOperationException($"the brush differs from its discs in {brushOff} pixels, more than Skia's line ({skiaOff})");
        canvas.drawable_texture.Fill(Color32.Clear);
    }

    /// <summary>The pixel has a neighbour (8-way) on the other side of the shape's edge.</summary>
    private static bool AtEdge(bool[] shape, int i)
    {
        int x = i % 1520, y = i / 1520;
        for (var ny = y - 1; ny <= y + 1; ny++)
            for (var nx = x - 1; nx <= x + 1; nx++)
                if ((uint)nx < 1520 && (uint)ny < 980 && shape[ny * 1520 + nx] != shape[i]) return true;
        return false;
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

    [BenchmarkCategory("drag 20 px"), Benchmark(Description = "PenBrush drag 20 px, width 10")]
    public void PenBrushDrag20() => Stroke(DragStart, DragEnd, 10);

    [BenchmarkCategory("drag 20 px"), Benchmark(Description = "raylib ImageDrawCircleV, same discs (drag 20, r 10)")]
    public void RaylibDrag20()
    {
        foreach (var c in drag20) RL.Raylib.ImageDrawCircleV(ref image, c, 10, RL.Color.Black);
    }

    [BenchmarkCategory("fling 600 px"), Benchmark(Description = "PenBrush fling 600 px, width 15")]
    public void PenBrushFling600() => Stroke(FlingStart, FlingEnd, 15);

    [BenchmarkCategory("fling 600 px"), Benchmark(Description = "raylib ImageDrawCircleV, same discs (fling 600, r 15)")]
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

    [BenchmarkCategory("drag 20 px"), Benchmark(Baseline = true, Description = "SkiaSharp round-capped line, same swept pixels (drag 20, r 10)")]
    public void SkiaDrag20() => SkiaStroke(DragStart, DragEnd, 10);

    [BenchmarkCategory("fling 600 px"), Benchmark(Baseline = true, Description = "SkiaSharp round-capped line, same swept pixels (fling 600, r 15)")]
    public void SkiaFling600() => SkiaStroke(FlingStart, FlingEnd, 15);
}
