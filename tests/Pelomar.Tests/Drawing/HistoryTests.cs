/*
 * Tests that undo and redo restore the exact pixels of one or two stacked canvases, and that the
 * history respects its memory bound. Pointer drags on a CanvasRig become history steps when the
 * pointer is released, whereas direct changes to a canvas or texture need an explicit Commit.
 * Snapshot reduces the layers to a string, so states are compared before and after Undo and Redo.
 * Pen colour and width are static on Drawable, so a test sets them before the strokes that depend
 * on them.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>Undo and redo of canvas steps, driven through real pointer frames on two stacked canvases.</summary>
public sealed class HistoryTests
{
    /// <summary>
    /// These names are matched letter for letter by the switch in Undo_and_redo.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "stroke", "eraser stroke over both layers", "erase-all", "half-transparent stroke over a stroke",
        "redo cleared by a new step", "thirty steps", "an untouched press records nothing",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Undo_and_redo(string rule)
    {
        using var rig = new CanvasRig(twoLayers: true);
        var blank = Snapshot(rig);
        switch (rule)
        {
            case "stroke":
            {
                // Three points in one press make a single step, hence the counts (1, 0) after undo
                // and redo.
                rig.Drag((100, 100), (300, 200), (500, 100));
                var drawn = Snapshot(rig);
                Assert.NotEqual(blank, drawn);
                Assert.True(rig.Recorder.Undo());
                Assert.Equal(blank, Snapshot(rig));
                Assert.True(rig.Recorder.Redo());
                Assert.Equal(drawn, Snapshot(rig));
                Assert.Equal((1, 0), (rig.History.UndoCount, rig.History.RedoCount));
                break;
            }
            case "eraser stroke over both layers":
            {
                rig.Drag((100, 500), (900, 500));
                var drawn = Snapshot(rig);
                // A pen with alpha 0 erases. The stroke crosses the first one at (500, 500), which
                // is where the cleared pixel is checked.
                Drawable.Pen_Colour = new ColorF(0, 0, 0, 0);
                rig.Drag((500, 300), (500, 700));
                Assert.Equal(0, rig.Pixel(500, 500).A);
                Assert.Equal(2, rig.History.UndoCount); // one step for the eraser, both layers in it
                rig.Recorder.Undo();
                Assert.Equal(drawn, Snapshot(rig));
                rig.Recorder.Undo();
                Assert.Equal(blank, Snapshot(rig));
                break;
            }
            case "erase-all":
            {
                rig.Drag((100, 100), (1400, 900));
                var drawn = Snapshot(rig);
                rig.Canvas.ResetCanvas();
                rig.LowerCanvas!.ResetCanvas();
                // ResetCanvas is called outside a pointer stroke, so the test commits by itself.
                // One Commit after both calls puts the two layers into one step, and a single Undo
                // brings both back.
                Assert.NotNull(rig.Recorder.Commit());
                Assert.Equal(blank, Snapshot(rig));
                rig.Recorder.Undo();
                Assert.Equal(drawn, Snapshot(rig));
                rig.Recorder.Redo();
                Assert.Equal(blank, Snapshot(rig));
                break;
            }
            case "half-transparent stroke over a stroke":
            {
                Drawable.Pen_Colour = new ColorF(1, 0, 0, 1);
                rig.Drag((200, 400), (800, 400));
                var red = Snapshot(rig);
                Drawable.Pen_Colour = new ColorF(0, 0, 1, 0.5f);
                rig.Drag((500, 100), (500, 800));
                // Where the strokes cross, the new colour replaces the red but the alpha stays at
                // 255. On bare page, checked at (500, 700) below, the same pen leaves 0.5 * 255,
                // rounded to 128.
                Assert.Equal(new Color32(0, 0, 255, 255), rig.Pixel(500, 400));
                rig.Recorder.Undo();
                Assert.Equal(red, Snapshot(rig));
                rig.Recorder.Redo();
                Assert.Equal(new Color32(0, 0, 255, 255), rig.Pixel(500, 400));
                Assert.Equal(new Color32(0, 0, 255, 128), rig.Pixel(500, 700));
                break;
            }
            case "redo cleared by a new step":
                rig.Drag((100, 100), (200, 100));
                rig.Recorder.Undo();
                Assert.True(rig.History.CanRedo);
                rig.Drag((100, 600), (200, 600));
                Assert.False(rig.History.CanRedo);
                Assert.False(rig.Recorder.Redo());
                // (150, 100) lies on the undone stroke and (150, 600) on the new one: the refused
                // Redo must not bring the first back.
                Assert.Equal(0, rig.Pixel(150, 100).A);
                Assert.Equal(255, rig.Pixel(150, 600).A);
                break;
            case "thirty steps":
            {
                var states = new List<string> { blank };
                for (var k = 0; k < 30; k++)
                {
                    Drawable.Pen_Colour = new ColorF(k / 30f, 0.5f, 1 - k / 30f, 1);
                    // The last strokes still fit the page: for k = 29 the points have x = 1345,
                    // 1365 and 195. Strokes cross earlier ones, so undo has to restore paint and
                    // not merely clear it.
                    rig.Drag((40 + 45 * k, 100), (60 + 45 * k, 900), (1500 - 45 * k, 500));
                    states.Add(Snapshot(rig));
                }
                Assert.Equal(30, rig.History.UndoCount);
                // states[k] is the page after k strokes, so the first undo must give states[29]
                // and the last states[0], the blank page.
                for (var k = 29; k >= 0; k--)
                {
                    Assert.True(rig.Recorder.Undo());
                    Assert.Equal(states[k], Snapshot(rig));
                }
                Assert.False(rig.Recorder.Undo());
                for (var k = 1; k <= 30; k++) rig.Recorder.Redo();
                Assert.Equal(states[30], Snapshot(rig));
                break;
            }
            case "an untouched press records nothing":
                // The press begins outside the page and is then dragged onto it; even so no step
                // may appear.
                rig.Drag((-100, -100), (300, 300));
                Assert.Equal(0, rig.History.UndoCount);
                break;
        }
    }

    [Fact]
    public void The_bound_drops_the_oldest_steps_and_keeps_the_newest()
    {
        // A bound of 64 KiB is small enough for the 240 strokes below to overflow it.
        using var rig = new CanvasRig(history: 64 * 1024);
        for (var k = 0; k < 40; k++)
        {
            // Stripes of alternating colours: many runs, so each step holds a real amount of memory.
            for (var s = 0; s < 6; s++)
            {
                Drawable.Pen_Colour = s % 2 == 0 ? new ColorF(1, 0, 0, 1) : new ColorF(0, 0, 1, 1);
                Drawable.Pen_Width = 2;
                rig.Drag((20 * k + 3 * s, 50), (20 * k + 3 * s, 950));
            }
            Assert.InRange(rig.History.Bytes, 1, rig.History.MaxBytes);
        }
        var kept = rig.History.UndoCount;
        // At most 239 of the 240 steps may remain, which proves that at least one was dropped; at
        // least 2 shows that the history is not emptied down to the newest.
        Assert.InRange(kept, 2, 239);
        // Undoing everything that is kept leaves the oldest strokes, whose steps were dropped.
        while (rig.Recorder.Undo()) { }
        // x = 0 belongs to the very first stroke, whose step is gone, so its paint can no longer
        // be undone. x = 795 belongs to the last stroke, which is kept and therefore undone.
        Assert.Equal(255, rig.Pixel(0, 500).A);
        Assert.Equal(0, rig.Pixel(20 * 39 + 3 * 5, 500).A);

        // A step larger than the whole bound is still kept on its own.
        using var tiny = new CanvasRig(history: 16);
        tiny.Drag((100, 100), (1400, 900));
        Assert.Equal(1, tiny.History.UndoCount);
        Assert.True(tiny.Recorder.Undo());
        Assert.Equal(0, tiny.PaintedCount());
    }

    [Fact]
    public void Thirty_whole_page_steps_of_a_drawn_page_stay_within_the_bound()
    {
        using var rig = new CanvasRig(twoLayers: true);
        // The fixed seed gives the same drawing on each run, so a failure can be repeated.
        var random = new Random(3);
        for (var s = 0; s < 25; s++)
        {
            Drawable.Pen_Colour = new ColorF(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            rig.Drag(Enumerable.Range(0, 8).Select(_ => ((float)random.Next(20, 1500), (float)random.Next(20, 960))).ToArray());
        }
        var drawn = Snapshot(rig);
        var steps = rig.History.UndoCount;
        for (var k = 0; k < 30; k++)
        {
            // Erase-all, then the whole page washed in one colour, over and over.
            foreach (var tex in new[] { rig.Texture, rig.Lower! })
            {
                // Fill goes straight to the texture, past the canvas, so the recorder has to be
                // told. Touching comes before the change, while the old pixels are still there,
                // and Touched follows with the changed area.
                rig.Recorder.Touching(tex);
                // Clearing and colouring alternate, so each round changes the page and Commit has
                // something to record. The largest red value is 8 * 29 = 232, which fits a byte.
                tex.Fill(k % 2 == 0 ? Color32.Clear : new Color32((byte)(8 * k), 120, 200, 255));
                rig.Recorder.Touched(tex, new PixelRect(0, 0, 1520, 980));
            }
            Assert.NotNull(rig.Recorder.Commit());
        }
        // The full count shows that no earlier step was dropped to make room for the thirty large
        // ones.
        Assert.Equal(steps + 30, rig.History.UndoCount);
        Assert.InRange(rig.History.Bytes, 1, DrawingHistory.DefaultMaxBytes);
        for (var k = 0; k < 30; k++) rig.Recorder.Undo();
        Assert.Equal(drawn, Snapshot(rig));
    }

    /// <summary>
    /// Hashes each layer so that the thirty or so saved states stay short; one layer alone is 1520
    /// * 980 * 4 bytes, nearly 6 MB. The slash keeps the layers apart, and the second half is empty
    /// when there is no lower canvas.
    /// </summary>
    private static string Snapshot(CanvasRig rig) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rig.Texture.Data)) + "/" +
        (rig.Lower == null ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rig.Lower.Data)));
}
