/*
 * Checks how a canvas turns pointer movement into pixels: what one press covers, how strokes join,
 * blend, erase and stop at the edges, and when a press paints nothing. Each test builds its own
 * CanvasRig, feeds it taps, drags or single frames in canvas pixels, then reads the texture back
 * by pixel or by painted count. Tests that need another pen set the static Drawable values after
 * the rig exists and before the press; the others rely on a new rig starting with black at width
 * 10.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>The canvas's stroke rules, driven through real pointer frames on a headless screen.</summary>
public sealed class StrokeRuleTests
{
    /// <summary>
    /// Each name must match a label in the switch of Stroke_rule; a name without one reaches the
    /// default branch and fails.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "tap", "drag", "off-canvas press", "leave and re-enter", "half-transparent twice then again",
        "red over blue", "eraser", "disc at the edge", "same pixel twice", "stroke along the bottom edge",
        "quick zig-zag within one frame",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stroke_rule(string rule)
    {
        using var rig = new CanvasRig();
        var black = new Color32(0, 0, 0, 255);
        var clear = new Color32(0, 0, 0, 0);
        switch (rule)
        {
            case "tap":
                rig.Tap(300, 300);
                Assert.Equal(black, rig.Pixel(300, 310));
                // Width acts as a radius: a pixel is covered when dx² + dy² is at most 100, so (7,
                // 7) with 98 is painted and (8, 8) with 128 is not.
                Assert.Equal(black, rig.Pixel(307, 307));
                Assert.Equal(0, rig.Pixel(300, 311).A);
                Assert.Equal(0, rig.Pixel(308, 308).A);
                Assert.Equal(317, rig.PaintedCount()); // the pixels of a disc of radius 10
                break;
            case "drag":
                rig.Drag((100, 100), (200, 100));
                Assert.Equal(black, rig.Pixel(150, 100));
                Assert.Equal(black, rig.Pixel(150, 110));
                Assert.Equal(0, rig.Pixel(150, 111).A);
                Assert.Equal(0, rig.Pixel(211, 100).A);
                break;
            case "off-canvas press":
                // The press starts outside, so it stays dead until release although its path
                // crosses (300, 300).
                rig.Drag((-100, -50), (300, 300), (400, 300));
                Assert.Equal(0, rig.PaintedCount());
                rig.Tap(300, 300); // a new press on the canvas draws again
                Assert.Equal(black, rig.Pixel(300, 300));
                break;
            case "leave and re-enter":
                // A line joining the last inside point to the re-entry would run along x = 50 and
                // paint (50, 400); the disc at (50, 500) reaches only to 490.
                rig.Drag((50, 500), (-100, 500), (50, 300));
                Assert.Equal(black, rig.Pixel(50, 500));
                Assert.Equal(black, rig.Pixel(50, 300));
                Assert.Equal(0, rig.Pixel(50, 400).A); // no segment joins exit and re-entry
                break;
            case "half-transparent twice then again":
                Drawable.Pen_Colour = new ColorF(0, 0, 1, 0.5f);
                // There and back passes (450, 400) twice in one press, yet alpha stays at 128,
                // half of 255 rounded up. The later tap is a new press and adds another 128,
                // capped at 255; ordinary over-blending would stop near 191.
                rig.Drag((400, 400), (500, 400), (400, 400));
                Assert.Equal(new Color32(0, 0, 255, 128), rig.Pixel(450, 400));
                rig.Tap(450, 400);
                Assert.Equal(new Color32(0, 0, 255, 255), rig.Pixel(450, 400));
                break;
            case "red over blue":
                Drawable.Pen_Colour = new ColorF(0, 0, 1, 1);
                rig.Tap(600, 600);
                Drawable.Pen_Colour = new ColorF(1, 0, 0, 1);
                rig.Tap(600, 600);
                Assert.Equal(new Color32(255, 0, 0, 255), rig.Pixel(600, 600));
                break;
            case "eraser":
                rig.Tap(700, 700);
                // Painting with zero alpha clears instead of blending, so an equal disc on the
                // same spot leaves no painted pixel.
                Drawable.Pen_Colour = new ColorF(0, 0, 0, 0);
                rig.Tap(700, 700);
                Assert.Equal(clear, rig.Pixel(700, 700));
                Assert.Equal(0, rig.PaintedCount());
                break;
            case "disc at the edge":
                rig.Tap(3, 3);
                rig.Tap(1516, 976);
                Assert.Equal(black, rig.Pixel(0, 0));
                Assert.Equal(black, rig.Pixel(1519, 979));
                Assert.Equal(0, rig.Pixel(1519, 3).A); // nothing wraps round to the other side
                Assert.Equal(0, rig.Pixel(0, 976).A);
                break;
            case "same pixel twice":
                // A see-through colour shows whether the press painted its pixels again.
                Drawable.Pen_Colour = new ColorF(0, 0, 1, 0.5f);
                rig.Frame(800, 500, true);
                Assert.Equal(new Color32(0, 0, 255, 128), rig.Pixel(800, 500));
                // Still held, the pointer rounds to (800, 500) again; a second painting would
                // raise alpha above 128.
                rig.Frame(800.4f, 500.3f, true);
                rig.Frame(800, 500, false);
                Assert.Equal(new Color32(0, 0, 255, 128), rig.Pixel(800, 500));
                Assert.Equal(new Color32(0, 0, 255, 128), rig.Pixel(800, 510));
                Assert.Equal(317, rig.PaintedCount());
                break;
            case "quick zig-zag within one frame":
            {
                // The platform saw four turns between two frames; each one is kept.
                Drawable.Pen_Width = 3;
                rig.Frame(100, 100, true);
                (float X, float Y)[] turns = [(150, 400), (200, 100), (250, 400), (300, 100)];
                // The legs cross height 250 at x = 125, 175, 225 and 275, so (200, 250) is clear
                // of them all at width 3.
                rig.App.Backend.SetPointerPath(turns.Select(t => CanvasRig.Screen(t.X, t.Y)).ToArray());
                rig.App.RunFrames(1);
                rig.Frame(300, 100, false);
                foreach (var (x, y) in turns) Assert.Equal(black, rig.Pixel((int)x, (int)y));
                Assert.Equal(black, rig.Pixel(175, 250)); // on the leg between two turns
                Assert.Equal(0, rig.Pixel(200, 250).A);   // where the straight line between the frames would run
                break;
            }
            case "stroke along the bottom edge":
                // Pixels left of the canvas that the first disc covers share their keys with the
                // right end of the row below; they must not keep that end from being painted.
                rig.Drag((2, 3), (1512, 3));
                // Counted row by row, (-5, 4) under the first disc has key 4 * 1520 - 5 = 6075,
                // the same as (1515, 3) with 3 * 1520 + 1515.
                Assert.Equal(black, rig.Pixel(1515, 3));
                Assert.Equal(black, rig.Pixel(1519, 4));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(rule));
        }
    }

    /// <summary>
    /// The canvas uses the pen it was given, so radius 4 covers (300, 303) but not (300, 306),
    /// while the application's shared pen keeps black and width 10.
    /// </summary>
    [Fact]
    public void A_canvas_paints_with_the_pen_it_was_built_with()
    {
        var own = new Pen { Colour = new ColorF(1, 0, 0, 1), Width = 4 };
        using var rig = new CanvasRig(pen: own);
        rig.Tap(300, 300);
        Assert.Equal(new Color32(255, 0, 0, 255), rig.Pixel(300, 303));
        Assert.Equal(0, rig.Pixel(300, 306).A);
        Assert.Equal((ColorF.black, 10), (rig.App.Services.Pen.Colour, rig.App.Services.Pen.Width));
    }

    [Fact]
    public void A_stroke_uploads_only_its_block_in_the_frame_it_was_drawn()
    {
        using var rig = new CanvasRig();
        rig.App.Backend.Uploads.Clear();
        rig.Frame(300, 300, true);
        var upload = Assert.Single(rig.App.Backend.Uploads, u => u.Texture == rig.Texture);
        // Radius 10 around (300, 300) starts at 290 and spans 2 * 10 + 1 = 21 pixels each way.
        Assert.Equal(new PixelRect(290, 290, 21, 21), upload.Rect);
    }

    [Fact]
    public void A_canvas_on_the_ignore_layer_or_under_a_control_does_not_paint()
    {
        using var rig = new CanvasRig();
        rig.Canvas.Owner.Layer = 2;
        rig.Tap(300, 300);
        Assert.Equal(0, rig.PaintedCount());
        rig.Canvas.Owner.Layer = 0;
        var panel = Pelomar.Core.Ui.Panel(rig.Canvas.Owner.Parent!, "Panel", -560, -390, 200, 200, Color32.White);
        panel.Owner.LocalPosition = panel.Owner.LocalPosition with { Z = -50 };
        rig.App.RunFrames(1);
        rig.Tap(200, 50); // under the panel
        Assert.Equal(0, rig.PaintedCount());
        // A full disc away from the panel proves that the zeros above came from the layer and the
        // panel, not from a canvas that had stopped painting.
        rig.Tap(600, 600);
        Assert.Equal(317, rig.PaintedCount());
    }

    [Fact]
    public void Painting_marks_the_page_as_changed_and_reset_clears()
    {
        using var rig = new CanvasRig();
        // The canvas tells its owner (the worksheet screen counts the page as changed).
        var painted = 0;
        rig.Canvas.painted = () => painted++;
        rig.Drag((-50, 100), (10, 100)); // a press begun off the canvas changes nothing
        Assert.Equal(0, painted);
        rig.Drag((100, 100), (120, 100), (140, 100));
        Assert.True(painted > 0);
        rig.Canvas.ResetCanvas();
        Assert.Equal(0, rig.PaintedCount());
    }

    /// <summary>
    /// Width 0 covers just the centre pixel, 1 adds its four direct neighbours, and a negative
    /// width paints nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    [InlineData(1, 5)]
    public void Disc_sizes(int width, int pixels)
    {
        using var rig = new CanvasRig();
        Drawable.Pen_Width = width;
        rig.Tap(500, 500);
        Assert.Equal(pixels, rig.PaintedCount());
    }
}
