/*
 * Fills regions of a blank page-sized texture and checks which pixels take the colour. The
 * boundaries come from separate line textures passed to FloodFill.Fill, while the paint goes into
 * the target alone. A PaintRecorder must track the target and have a history begun before the
 * fill; Commit then closes the step that Undo takes back. Square draws the printed outline that
 * the cases of Fill_region share.
 */
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>The fill bucket's region: bounded by printed lines and pen lines, replacing an earlier fill, undoable.</summary>
public sealed class FloodFillTests
{
    private const int W = 1520, H = 980;
    private static readonly Color32 Red = new(230, 40, 40, 255);
    private static readonly Color32 Blue = new(30, 90, 230, 255);

    /// <summary>A printed square outline from (400, 300) to (800, 700), 4 pixels thick, optionally with a gap in its top side.</summary>
    private static Texture2D Square(bool gap)
    {
        var lines = new Texture2D(W, H);
        for (var y = 300; y <= 700; y++)
            for (var x = 400; x <= 800; x++)
            {
                // The sides cover 400 to 403 and 797 to 800, which leaves 404 to 796 as the inside
                // in both directions.
                var edge = x < 404 || x > 796 || y < 304 || y > 696;
                // Opens the top side, since y grows upwards, over its full thickness for x from
                // 581 to 619.
                if (gap && y > 696 && x is > 580 and < 620) edge = false;
                if (edge) lines.SetPixel(x, y, new Color32(60, 60, 70, 255));
            }
        return lines;
    }

    /// <summary>
    /// These strings must equal the case labels in Fill_region letter for letter, as the switch
    /// picks its checks by them.
    /// </summary>
    public static TheoryData<string> Cases => new() { "closed shape", "open shape leaks to the page edge", "fill on fill", "fill under a pen line", "press on a printed line" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fill_region(string rule)
    {
        var target = new Texture2D(W, H);
        var recorder = new PaintRecorder();
        recorder.Track(target);
        var history = new DrawingHistory();
        recorder.Begin(history);
        switch (rule)
        {
            case "closed shape":
            {
                var rect = FloodFill.Fill(target, 600, 500, Red, recorder, Square(false));
                // The returned rectangle bounds the painted pixels. Both edges count, so its width
                // is 796 - 404 + 1 = 393.
                Assert.Equal(new PixelRect(404, 304, 393, 393), rect);
                Assert.Equal(Red, target.GetPixel(404, 304));
                Assert.Equal(Red, target.GetPixel(796, 696));
                Assert.Equal(0, target.GetPixel(402, 500).A); // the line itself stays unpainted
                Assert.Equal(0, target.GetPixel(300, 500).A);
                Assert.Equal(0, target.GetPixel(0, 0).A);
                recorder.Commit();
                recorder.Undo();
                Assert.All(new[] { (600, 500), (404, 304) }, p => Assert.Equal(0, target.GetPixel(p.Item1, p.Item2).A));
                break;
            }
            case "open shape leaks to the page edge":
                FloodFill.Fill(target, 600, 500, Red, recorder, Square(true));
                // The fill gets out through the gap and runs round the square to opposite corners
                // of the page, yet the outline stays unpainted.
                Assert.Equal(Red, target.GetPixel(0, 0));
                Assert.Equal(Red, target.GetPixel(W - 1, H - 1));
                Assert.Equal(0, target.GetPixel(402, 500).A);
                break;
            case "fill on fill":
            {
                var lines = Square(false);
                FloodFill.Fill(target, 600, 500, Red, recorder, lines);
                recorder.Commit();
                // This starts on red paint and must reach the same corners, so an earlier fill is
                // replaced up to the printed lines and does not act as a border.
                FloodFill.Fill(target, 500, 400, Blue, recorder, lines);
                recorder.Commit();
                Assert.Equal(Blue, target.GetPixel(404, 304));
                Assert.Equal(Blue, target.GetPixel(796, 696));
                Assert.Equal(0, target.GetPixel(300, 500).A);
                Assert.Equal(default, FloodFill.Fill(target, 500, 400, Blue, recorder, lines)); // same colour again: nothing to do
                // Takes back the blue step only, so the red of the first commit shows again.
                recorder.Undo();
                Assert.Equal(Red, target.GetPixel(796, 696));
                break;
            }
            case "fill under a pen line":
            {
                var pen = new Texture2D(W, H);
                // The line is 5 pixels wide and runs the full height, cutting the square in two. A
                // fill from (500, 500) therefore stops at x = 597 and never reaches the right
                // half.
                for (var y = 0; y < H; y++)
                    for (var x = 598; x <= 602; x++) pen.SetPixel(x, y, new Color32(0, 0, 0, 255));
                FloodFill.Fill(target, 500, 500, Red, recorder, Square(false), pen);
                Assert.Equal(Red, target.GetPixel(597, 500));
                Assert.Equal(0, target.GetPixel(600, 500).A);
                Assert.Equal(0, target.GetPixel(700, 500).A);
                break;
            }
            case "press on a printed line":
                // x = 401 lies within the left side, 400 to 403. The fill paints nothing, so
                // Commit has no step to make and returns null.
                Assert.True(FloodFill.Fill(target, 401, 500, Red, recorder, Square(false)).IsEmpty);
                Assert.Null(recorder.Commit());
                break;
        }
    }
}
