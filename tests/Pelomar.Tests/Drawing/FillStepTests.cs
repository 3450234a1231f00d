using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// The fill against a plain pixel-by-pixel fill on busy walls (printed lines as bits, a pen
/// canvas), and its undo step: made from the spans it wrote, or with a stroke not yet recorded
/// on the same canvas, undo gives back exactly the canvas before and redo the fill.
/// </summary>
public sealed class FillStepTests
{
    private const int W = 1520, H = 980;

    public static TheoryData<string> Cases => new() { "fill alone", "fill after a stroke not yet recorded", "fill over an earlier fill" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_fill_paints_the_region_and_undoes_exactly(string rule)
    {
        var random = new Random(11);
        // Printed lines: scattered dots and rings, with row runs that cross 64-pixel words and the page's edges.
        var lines = new PixelBitSet(W * H);
        for (var k = 0; k < 40_000; k++) lines.Add(random.Next(W * H));
        for (var ring = 0; ring < 12; ring++)
        {
            int cx = random.Next(W), cy = random.Next(H), r = random.Next(30, 200);
            for (var a = 0; a < 2000; a++)
            {
                int x = cx + (int)(r * Math.Cos(a * Math.PI / 1000)), y = cy + (int)(r * Math.Sin(a * Math.PI / 1000));
                if ((uint)x < W && (uint)y < H) lines.Add(y * W + x);
            }
        }
        var pen = new Texture2D(W, H);
        for (var y = 0; y < H; y++) pen.SetPixel((y * 7) % W, y, new Color32(0, 0, 0, 255));
        for (var x = 0; x < W; x += 3) pen.SetPixel(x, 490, new Color32(9, 9, 9, 200));

        var target = new Texture2D(W, H);
        var recorder = new PaintRecorder();
        recorder.Track(pen);
        recorder.Track(target);
        recorder.Begin(new DrawingHistory());
        var red = new Color32(230, 40, 40, 255);
        switch (rule)
        {
            case "fill after a stroke not yet recorded":
                recorder.Touching(target);
                for (var x = 100; x < 1400; x++) target.SetPixel(x, 300, new Color32(20, 200, 20, 255));
                recorder.Touched(target, new PixelRect(100, 300, 1300, 1));
                break;
            case "fill over an earlier fill":
                FloodFill.Fill(target, 700, 200, new Color32(30, 90, 230, 255), recorder, lines, pen);
                Assert.NotNull(recorder.Commit());
                break;
        }
        var before = (byte[])target.Data.Clone();
        var expected = (byte[])before.Clone();
        var expectedRect = PlainFill(expected, lines, pen, 700, 200, red);

        var rect = FloodFill.Fill(target, 700, 200, red, recorder, lines, pen);
        Assert.Equal(expectedRect, rect);
        Assert.True(rect.Width > 1000 && rect.Height > 500, "the region is the busy page, not a corner of it");
        Assert.Equal(expected, target.Data);
        var step = recorder.Commit();
        Assert.NotNull(step);
        var filled = (byte[])target.Data.Clone();

        Assert.True(recorder.Undo());
        Assert.Equal(rule == "fill after a stroke not yet recorded" ? new Texture2D(W, H).Data : before, target.Data);
        Assert.True(recorder.Redo());
        Assert.Equal(filled, target.Data);
        // The step was recorded as it is: a further step on top undoes on its own.
        recorder.Touching(target);
        target.SetPixel(5, 5, new Color32(1, 2, 3, 255));
        recorder.Touched(target, new PixelRect(5, 5, 1, 1));
        Assert.NotNull(recorder.Commit());
        Assert.True(recorder.Undo());
        Assert.Equal(filled, target.Data);
    }

    /// <summary>A 4-way fill one pixel at a time: the rule the fill keeps.</summary>
    private static PixelRect PlainFill(byte[] px, PixelBitSet lines, Texture2D pen, int x, int y, Color32 c)
    {
        int At(int i) => BitConverter.ToInt32(px, i * 4);
        var seed = At(y * W + x);
        bool Open(int i) => At(i) == seed && !lines.Contains(i) && pen.Data[i * 4 + 3] == 0;
        if (!Open(y * W + x)) return default;
        int minX = x, maxX = x, minY = y, maxY = y;
        var queue = new Queue<int>([y * W + x]);
        var seen = new bool[W * H];
        seen[y * W + x] = true;
        while (queue.TryDequeue(out var i))
        {
            px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = c.A;
            int ix = i % W, iy = i / W;
            (minX, maxX, minY, maxY) = (Math.Min(minX, ix), Math.Max(maxX, ix), Math.Min(minY, iy), Math.Max(maxY, iy));
            foreach (var n in new[] { ix > 0 ? i - 1 : -1, ix < W - 1 ? i + 1 : -1, iy > 0 ? i - W : -1, iy < H - 1 ? i + W : -1 })
                if (n >= 0 && !seen[n] && Open(n)) { seen[n] = true; queue.Enqueue(n); }
        }
        return new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }
}
