using BenchmarkDotNet.Attributes;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Bench;

/// <summary>
/// The fill bucket on a drawn 1520 x 980 page, as the fill tool does it: the brush canvas filled
/// from the middle of the page, bounded by the page's printed lines (one bit a pixel) and the pen
/// canvas's strokes, and the fill recorded as its undo step. The peer is a textbook scanline fill
/// (span filling with a stack of row segments) over the same walls; the setup checks that both
/// write identical pixels. One plain copy of a whole layer is the floor no fill can beat.
/// Each call fills in the other of two colours, so every pixel of the region really changes.
/// Measured here (--job short, shared machine, 15 cores, load 43-118): before the fill gathered its
/// open pixels as bits and made its step from its spans, 7.18 ms vs the peer's 2.55 ms (3.00x);
/// after, 0.97 ms vs 1.74 ms (0.57x), one plain copy 0.11 ms.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class DrawingFillBench
{
    private const int W = 1520, H = 980, X = 760, Y = 490;
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    private GameHost host = null!;
    private Texture2D brush = null!;
    private Texture2D pen = null!;
    private PixelBitSet lines = null!;
    private PaintRecorder recorder = null!;
    private uint[] peerPixels = [];
    private ulong[] peerLines = [];
    private uint[] peerPen = [];
    private byte[] copy = [];
    private bool flip, peerFlip;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new HeadlessBackend());
        var rgb = DrawingBenchImages.Capture();
        var rgba = new byte[W * H * 4];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) { rgba[j] = rgb[i]; rgba[j + 1] = rgb[i + 1]; rgba[j + 2] = rgb[i + 2]; rgba[j + 3] = 255; }
        var outline = PageOutline.Of(new Texture2D(W, H, TextureFormat.RGBA32, rgba), W, H);
        lines = PageOutline.Mask(outline);
        pen = new Texture2D(W, H, TextureFormat.RGBA32, DrawingBenchImages.Layer());
        brush = new Texture2D(W, H);

        // The walls as the peer reads them: the lines' bits and the pen canvas's pixels.
        peerLines = new ulong[(W * H + 63) / 64];
        for (var i = 0; i < W * H; i++) if (lines.Contains(i)) peerLines[i >> 6] |= 1UL << i;
        peerPen = new uint[W * H];
        Buffer.BlockCopy(pen.Data, 0, peerPen, 0, pen.Data.Length);
        peerPixels = new uint[W * H];
        copy = new byte[brush.Data.Length];

        // Both fill the same pixels in the same colours: first on the clear canvas, then over their own fill.
        foreach (var colour in new[] { Red, Blue })
        {
            FloodFill.Fill(brush, X, Y, colour, null, lines, pen);
            ScanlineFill(peerPixels, peerLines, peerPen, X, Y, Pack(colour));
            if (!brush.Data.AsSpan().SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(peerPixels.AsSpan())))
                throw new InvalidOperationException("the scanline peer and the fill tool wrote different pixels");
        }
        var count = 0;
        for (var i = 3; i < brush.Data.Length; i += 4) if (brush.Data[i] != 0) count++;
        Console.WriteLine($"// the fill covers {count * 100.0 / (W * H):F0} % of the page");

        // The canvases as the worksheet screen tracks them: both layers, recording into the page's history.
        recorder = new PaintRecorder();
        recorder.Track(pen);
        recorder.Track(brush);
        recorder.Begin(new DrawingHistory());
        if (FillTool() == null || FillTool() == null) throw new InvalidOperationException("a fill recorded no undo step");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private static uint Pack(Color32 c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>What the fill tool's press does: the fill, then its undo step.</summary>
    private PaintStep? FillTool()
    {
        flip = !flip;
        FloodFill.Fill(brush, X, Y, flip ? Red : Blue, recorder, lines, pen);
        return recorder.Commit();
    }

    [Benchmark(Description = "fill tool: fill most of a page and record its undo step")]
    public PaintStep? FillWithStep() => FillTool();

    [Benchmark(Baseline = true, Description = "textbook scanline fill, same walls, same pixels")]
    public uint[] Scanline()
    {
        peerFlip = !peerFlip;
        ScanlineFill(peerPixels, peerLines, peerPen, X, Y, Pack(peerFlip ? Red : Blue));
        return peerPixels;
    }

    [Benchmark(Description = "one plain copy of a whole 1520 x 980 layer")]
    public byte[] CopyLayer()
    {
        Buffer.BlockCopy(brush.Data, 0, copy, 0, copy.Length);
        return copy;
    }

    /// <summary>
    /// Span filling after Smith (1979) and Heckbert (Graphics Gems, 1990): a stack of row segments
    /// (x1, x2, y, dy) still to look at, each grown left and right. A pixel can be filled when it
    /// has the seed's colour, is on no printed line and is not painted on the pen canvas.
    /// </summary>
    private static void ScanlineFill(uint[] px, ulong[] wallBits, uint[] penPx, int x, int y, uint fill)
    {
        var seed = px[y * W + x];
        if (seed == fill) return;
        bool Inside(int xx, int yy)
        {
            if ((uint)xx >= W || (uint)yy >= H) return false;
            var i = yy * W + xx;
            return px[i] == seed && (wallBits[i >> 6] & (1UL << i)) == 0 && penPx[i] >> 24 == 0;
        }
        if (!Inside(x, y)) return;
        var stack = new Stack<(int X1, int X2, int Y, int Dy)>();
        stack.Push((x, x, y, 1));
        stack.Push((x, x, y - 1, -1));
        while (stack.TryPop(out var s))
        {
            var (x1, x2, sy, dy) = s;
            var cx = x1;
            if (Inside(cx, sy))
            {
                while (Inside(cx - 1, sy)) { px[sy * W + cx - 1] = fill; cx--; }
                if (cx < x1) stack.Push((cx, x1 - 1, sy - dy, -dy));
            }
            while (x1 <= x2)
            {
                while (Inside(x1, sy)) { px[sy * W + x1] = fill; x1++; }
                if (x1 > cx) stack.Push((cx, x1 - 1, sy + dy, dy));
                if (x1 - 1 > x2) stack.Push((x2 + 1, x1 - 1, sy - dy, -dy));
                x1++;
                while (x1 < x2 && !Inside(x1, sy)) x1++;
                cx = x1;
            }
        }
    }
}
