using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Bench;

/// <summary>
/// The undo history on 1520 x 980 layers: recording the step of a 600-pixel stroke at width 15
/// (beside the stroke itself) and undoing and redoing an erase-all of two drawn layers. The setup
/// also records 30 whole-page steps of a drawn page and fails unless the history keeps all 30
/// within its bound, printing what they hold. (The fill and its step: DrawingFillBench.)
/// Measured here (--job short, shared machine, load 85-95): stroke 2.4 us, stroke and its step
/// 63.5 us (the step 61 us); undo and redo of an erase-all 454 us; 30 whole-page steps 2.8 MiB.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class DrawingHistoryBench
{
    private GameHost host = null!;
    private Drawable canvas = null!;
    private Texture2D strokeLayer = null!;
    private PaintRecorder strokeRecorder = null!;
    private Texture2D top = null!;
    private Texture2D bottom = null!;
    private PaintRecorder pageRecorder = null!;
    private bool flip;

    private static readonly Vector2 FlingStart = new(300, 200);
    private static readonly Vector2 FlingEnd = new(780, 560); // 600 px

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HeadlessBackend());
        strokeLayer = new Texture2D(1520, 980);
        var o = new SceneObject("Drawable") { LocalScale = new Vector3(100, 100, 100) };
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(strokeLayer);
        canvas = o.AddComponent(new Drawable(Pelomar.Core.AppServices.Of(host).Pen, Pelomar.Core.AppServices.Of(host).Sounds));
        strokeRecorder = new PaintRecorder();
        strokeRecorder.Track(strokeLayer);
        strokeRecorder.Begin(new DrawingHistory());
        canvas.recorder = strokeRecorder;

        var drawn = DrawingBenchImages.Layer();
        top = new Texture2D(1520, 980, TextureFormat.RGBA32, (byte[])drawn.Clone());
        bottom = new Texture2D(1520, 980, TextureFormat.RGBA32, (byte[])drawn.Clone());
        pageRecorder = new PaintRecorder();
        pageRecorder.Track(top);
        pageRecorder.Track(bottom);
        var history = new DrawingHistory();
        pageRecorder.Begin(history);
        foreach (var t in new[] { top, bottom })
        {
            pageRecorder.Touching(t);
            t.Fill(Color32.Clear);
            pageRecorder.Touched(t, new PixelRect(0, 0, 1520, 980));
        }
        pageRecorder.Commit();
        Console.WriteLine($"// one erase-all of two drawn layers holds {history.Bytes / 1024} KB");
        ThirtyWholePageSteps();
    }

    /// <summary>
    /// 30 whole-page steps on two drawn layers: erase-all, then the drawing put back, over and
    /// over. Each write marks its layer changed, as the canvases do, so each is a real step.
    /// </summary>
    private static void ThirtyWholePageSteps()
    {
        var drawn = DrawingBenchImages.Layer();
        var a = new Texture2D(1520, 980, TextureFormat.RGBA32, (byte[])drawn.Clone());
        var b = new Texture2D(1520, 980, TextureFormat.RGBA32, (byte[])drawn.Clone());
        var rec = new PaintRecorder();
        rec.Track(a);
        rec.Track(b);
        var history = new DrawingHistory();
        rec.Begin(history);
        for (var k = 0; k < 30; k++)
        {
            foreach (var t in new[] { a, b })
            {
                rec.Touching(t);
                if (k % 2 == 0) t.Fill(Color32.Clear);
                else
                {
                    drawn.CopyTo(t.Data, 0);
                    t.MarkDirty(new PixelRect(0, 0, 1520, 980));
                }
                rec.Touched(t, new PixelRect(0, 0, 1520, 980));
            }
            if (rec.Commit() == null) throw new InvalidOperationException($"whole-page step {k + 1} recorded no change");
        }
        Console.WriteLine($"// 30 whole-page steps: {history.UndoCount} kept, {history.Bytes / (1024 * 1024.0):F1} MiB of the {DrawingHistory.DefaultMaxBytes / (1024 * 1024)} MiB bound");
        if (history.UndoCount != 30) throw new InvalidOperationException($"the history kept {history.UndoCount} of 30 whole-page steps");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private void Stroke()
    {
        // Alternating colours, so every pixel of each stroke really changes.
        flip = !flip;
        Drawable.Pen_Colour = flip ? new ColorF(1, 0, 0, 1) : ColorF.black;
        Drawable.Pen_Width = 15;
        canvas.marked_pos.Clear();
        canvas.previous_drag_position = FlingStart;
        canvas.PenBrush(new Vector2(FlingEnd.X - 760, FlingEnd.Y - 440));
    }

    [Benchmark(Description = "PenBrush fling 600 px, width 15 (no history)")]
    public void StrokeAlone()
    {
        canvas.recorder = null;
        Stroke();
        canvas.recorder = strokeRecorder;
    }

    [Benchmark(Description = "PenBrush fling 600 px, width 15, and its step recorded")]
    public PaintStep? StrokeRecorded()
    {
        Stroke();
        return strokeRecorder.Commit();
    }

    [Benchmark(Description = "undo and redo an erase-all of two 1520 x 980 layers")]
    public bool UndoRedoEraseAll() => pageRecorder.Undo() && pageRecorder.Redo();
}
