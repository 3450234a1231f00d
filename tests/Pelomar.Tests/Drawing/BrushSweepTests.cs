using System.Numerics;
using Pelomar.Core;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>The pen's stroke between two pointer positions: exactly the pixels within its width of the segment between them.</summary>
public sealed class BrushSweepTests
{
    public static TheoryData<int, int, int, int, int> Segments => new()
    {
        { 700, 500, 716, 512, 10 },  // an ordinary drag
        { 300, 200, 780, 560, 15 },  // a fling
        { 100, 100, 600, 100, 10 },  // along a row
        { 900, 50, 900, 940, 7 },    // along a column
        { 400, 100, 430, 900, 3 },   // steep
        { 1510, 5, 1300, 970, 12 },  // past the page's edges
        { 640, 480, 640, 480, 20 },  // a tap
        { 10, 10, 11, 970, 1 },      // the thinnest pen
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void A_stroke_paints_the_pixels_within_its_width_of_the_segment(int ax, int ay, int bx, int by, int t)
    {
        using var rig = new CanvasRig();
        Drawable.Pen_Colour = ColorF.black;
        Drawable.Pen_Width = t;
        rig.Canvas.previous_drag_position = new Vector2(ax + 0.7f, ay + 0.2f);
        rig.Canvas.PenBrush(new Vector2(bx + 0.4f - 760, by + 0.9f - 440));
        var wrong = new List<(int, int)>();
        for (var y = 0; y < 980; y++)
            for (var x = 0; x < 1520; x++)
                if ((rig.Pixel(x, y).A != 0) != Within(x, y, ax, ay, bx, by, t)) wrong.Add((x, y));
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels wrong, first {string.Join(" ", wrong.Take(5))}");
        Assert.True(rig.PaintedCount() > 0);
    }

    /// <summary>Whether the pixel lies within t of the segment, in whole numbers.</summary>
    private static bool Within(long x, long y, long ax, long ay, long bx, long by, long t)
    {
        long dx = bx - ax, dy = by - ay, wx = x - ax, wy = y - ay;
        var along = wx * dx + wy * dy;
        var len2 = dx * dx + dy * dy;
        if (along <= 0) return wx * wx + wy * wy <= t * t;
        if (along >= len2) return (x - bx) * (x - bx) + (y - by) * (y - by) <= t * t;
        var cross = dx * wy - dy * wx;
        return cross * cross <= t * t * len2;
    }
}
