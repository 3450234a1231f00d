/*
 * Drives the worksheet screen through a WorksheetScreenRig with pointer drags, clicks and key
 * presses, then checks the pixels of the top and bottom layers, the sticker objects, the undo
 * history and the pages the school server received. Worksheet tests go through Open, which signs
 * in, opens a page, runs an optional hook and then shows the screen; notepad and marking tests
 * build the rig themselves because they start in another way. Two small tools defined here are
 * registered in that hook to test the tool registry. Every test owns its rig and disposes it,
 * while the school server fixture is shared by the class.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.SchoolServer;
using Pelomar.Tests.Services;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>The worksheet screen's tools as a child meets them: ready at open, reaching every pixel, added through the registry, undone and redone.</summary>
public sealed class ScreenToolTests : IClassFixture<SchoolServerFixture>
{
    /// <summary>
    /// One fixture instance serves all tests of the class, so a page filed by one test can still be
    /// on the server when the next one runs.
    /// </summary>
    private readonly SchoolServerFixture school;

    public ScreenToolTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Signs in as staff unless an account is given. The hook runs after sign-in but before Show,
    /// so a tool registered in it is already known when the screen appears with its bar. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private WorksheetScreenRig Open(DemoAccount? who = null, Action? beforeShow = null)
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(who ?? school.Staff);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        beforeShow?.Invoke();
        rig.Show();
        return rig;
    }

    [Fact]
    public void The_pen_is_ready_at_open_and_the_chosen_tool_stays_across_page_turns()
    {
        using var rig = Open();
        Assert.Equal(TOOL_TYPE.PEN, rig.Ws.current_tool_type);
        Assert.False(rig.Screen.Owner.Find("PenSize")!.ActiveSelf); // chosen for the child, no panel over the page
        // The checks read the middle of the stroke: from (300, 500) to (400, 520) the midpoint is
        // (350, 510). This proves that the line between the two points is painted, not just its
        // ends.
        rig.Drag((300, 500), (400, 520));
        Assert.Equal(new Color32(0, 0, 0, 255), rig.Top.drawable_texture!.GetPixel(350, 510));

        rig.Forward();
        Assert.Equal(TOOL_TYPE.PEN, rig.Ws.current_tool_type);
        rig.Drag((300, 300), (400, 320));
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(350, 310).A);

        // The brush is chosen before the page turn and used after it, so the stroke below works
        // only if the choice outlives the turn. The brush paints the bottom layer, where the pen
        // paints the top one.
        rig.Bar.onButton2Click();
        rig.Forward();
        Assert.Equal(TOOL_TYPE.BRUSH, rig.Ws.current_tool_type);
        rig.Drag((600, 300), (700, 300));
        Assert.Equal(255, rig.Bottom.drawable_texture!.GetPixel(650, 300).A);
    }

    /// <summary>
    /// Numbers of the bar buttons, appended to "ToolBar/Button" by the test below; each number
    /// makes a run of its own. Button 4 is the eraser, which that test checks the other way round.
    /// </summary>
    public static TheoryData<int> EveryTool => new() { 1, 2, 4, 5 };

    /// <summary>With each tool chosen on the bar (its panel opening), strokes along the four edges of the page and across its bottom strip paint.</summary>
    [Theory]
    [MemberData(nameof(EveryTool))]
    public void Every_edge_and_the_bottom_strip_can_be_reached(int button)
    {
        using var rig = Open();
        var top = rig.Top.drawable_texture!;
        var bottom = rig.Bottom.drawable_texture!;
        var erasing = button == 4;
        // An eraser on blank layers would pass without doing anything, so both layers are first
        // filled with opaque colour. Alpha 0 at the end then proves that the stroke erased there.
        if (erasing)
        {
            top.Fill(new Color32(10, 10, 10, 255));
            bottom.Fill(new Color32(200, 10, 10, 255));
            top.Apply();
            bottom.Apply();
        }
        rig.Click("ToolBar/Button" + button);
        var tool = rig.Ws.CurrentTool!;
        // The panel has to be open before the first stroke, because the test is about reaching the
        // page around and beneath it. A tool without a panel skips this check.
        if (tool.Panel != null) Assert.True(rig.Screen.Owner.Find(tool.Panel)!.ActiveSelf);
        (float X, float Y)[][] strokes =
        [
            [(1, 2), (1, 490), (1, 977)],          // left edge
            [(2, 1), (760, 1), (1517, 1)],         // bottom edge
            [(1518, 2), (1518, 490), (1518, 977)], // right edge
            [(2, 978), (760, 978), (1517, 978)],   // top edge
            [(5, 70), (400, 70), (760, 70), (1100, 70), (1515, 70)], // the strip the panels lie over
        ];
        // The "is var p" pattern matches whatever Paints returns and just gives it a name, so the
        // flag alone decides: a tool that reports Top is checked on the top layer, any other on
        // the bottom one. The eraser checks ignore this choice and read both layers.
        var target = tool.Paints(rig.Ws.mode) is var p && p.HasFlag(PaintTarget.Top) ? top : bottom;
        var page = rig.Screen.page_image!.Sprite!.Texture;
        // The printed page is copied before any stroke, at four bytes per pixel, and Paper hands
        // the first three to PageOutline. On a page 1520 wide, point (2, 1) starts at byte (1 *
        // 1520 + 2) * 4 = 6088.
        var printed = page.Data.ToArray();
        bool Paper(int x, int y) => PageOutline.IsPaper(printed[(y * page.Width + x) * 4], printed[(y * page.Width + x) * 4 + 1], printed[(y * page.Width + x) * 4 + 2]);
        // The layers measure 1520 by 980, so their pixels run from 0 to 1519 and from 0 to 979.
        // The edge strokes keep one pixel inside that, at 1 and 1518 across and at 1 and 978 up.
        foreach (var stroke in strokes)
        {
            if (tool.Id == "fill")
            {
                // The fill bucket presses once at each point instead of dragging; a tap that
                // folds its open colours only folds them.
                foreach (var (x, y) in stroke)
                {
                    // While the colour panel is open, a tap is spent on folding it. The extra tap
                    // takes care of that, so the one after it is sure to reach the page.
                    if (rig.Screen.Owner.Find(tool.Panel!)!.ActiveSelf) rig.Drag((x, y));
                    rig.Drag((x, y));
                }
                continue;
            }
            rig.Drag(stroke);
        }
        // Working on the page must have folded the tool's panel. For a tool without one, the pen's
        // size panel is checked instead, which must not have opened either.
        Assert.False(rig.Screen.Owner.Find(tool.Panel ?? "PenSize")!.ActiveSelf);
        foreach (var stroke in strokes)
            foreach (var (x, y) in stroke)
            {
                if (erasing)
                {
                    // One eraser stroke has to clear both layers, pen marks and brush colour
                    // alike, at every point it was led through.
                    Assert.Equal(0, top.GetPixel((int)x, (int)y).A);
                    Assert.Equal(0, bottom.GetPixel((int)x, (int)y).A);
                }
                else if (tool.Id == "fill" && !Paper((int)x, (int)y))
                    Assert.True(target.GetPixel((int)x, (int)y).A == 0, $"({x}, {y}) stays as the page prints it"); // the fill colours the paper only
                else Assert.True(target.GetPixel((int)x, (int)y).A == 255, $"({x}, {y}) is painted with the {tool.Id}");
            }
    }

    /// <summary>A tool added beyond the classic ones, with no icon or panel, that paints by itself.</summary>
    private abstract class AddedTool(string id) : IDrawingTool
    {
        /// <summary>
        /// The id comes from the subclass through the primary constructor, and it is what the tests
        /// recognise the tool by, since Type is NONE and tells added tools apart from nothing.
        /// </summary>
        public string Id => id;
        public TOOL_TYPE Type => TOOL_TYPE.NONE;
        public Sprite? Icon(bool chosen) => null;
        public string? Panel => null;
        public bool Available(WorksheetService ws) => true;
        /// <summary>
        /// Returning the tool itself makes it the current one when its button is clicked; the stamp
        /// test confirms this through CurrentTool.
        /// </summary>
        public IDrawingTool? Choose(WorksheetService ws) => this;
        /// <summary>
        /// Reports no layer, because the subclasses write their pixels themselves in Press or Drag.
        /// </summary>
        public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => PaintTarget.None;
    }

    /// <summary>A tool that stamps a small magenta square where the page is pressed.</summary>
    private sealed class StampTool() : AddedTool("stamp"), IDrawingTool
    {

        /// <summary>
        /// AddedTool has no Press, so the interface's default body stands in for it there. Naming
        /// IDrawingTool again on this class is what makes calls through the interface reach this
        /// method; without it the default would still run.
        /// </summary>
        public bool Press(PagePress press)
        {
            var tex = press.Top!.drawable_texture!;
            // The order matters for undo: Touching announces the texture before its pixels change,
            // Touched reports the changed area afterwards, and Commit closes the step.
            press.Page.Recorder.Touching(tex);
            for (var dy = -3; dy <= 3; dy++)
                for (var dx = -3; dx <= 3; dx++) tex.SetPixel(press.X + dx, press.Y + dy, new Color32(255, 0, 255, 255));
            // The rectangle must cover every pixel written. Offsets from -3 to 3 make 7 per side,
            // so a press at (500, 500) writes 497 to 503 and the area starts at (497, 497).
            press.Page.Recorder.Touched(tex, new PixelRect(press.X - 3, press.Y - 3, 7, 7));
            tex.Apply();
            press.Commit();
            return true;
        }
    }

    /// <summary>A tool that paints while dragged: a dab at every point the pointer passes, one step when it lets go.</summary>
    private sealed class DabTool() : AddedTool("dab"), IDrawingTool
    {
        /// <summary>
        /// The press counts as the first point of the drag, so the spot where the pointer goes down
        /// gets its dab too.
        /// </summary>
        public bool Press(PagePress press) => Drag(press);

        public bool Drag(PagePress press)
        {
            var tex = press.Top!.drawable_texture!;
            // Runs for each point of the drag without a commit, so the recorded changes gather
            // until Release turns them into one undo step.
            press.Page.Recorder.Touching(tex);
            tex.SetPixel(press.X, press.Y, new Color32(0, 128, 255, 255));
            press.Page.Recorder.Touched(tex, new PixelRect(press.X, press.Y, 1, 1));
            tex.Apply();
            return true;
        }

        /// <summary>
        /// Committing in Drag instead would make a step of every point, and one undo would then
        /// take back just the last dab.
        /// </summary>
        public void Release(PagePress press) => press.Commit();
    }

    [Fact]
    public void A_tool_that_paints_while_dragged_gets_every_point_and_one_step()
    {
        using var rig = Open(beforeShow: () => DrawingTools.Instance!.Register(new DabTool()));
        rig.Click(rig.Bar.Owner.Find("Button6")!);
        rig.Drag((300, 500), (400, 500), (500, 520));
        var tex = rig.Top.drawable_texture!;
        // Each dab is a single pixel, so the checks read the exact points of the drag and not a
        // midpoint as with the pen.
        Assert.Equal([255, 255, 255], new[] { tex.GetPixel(300, 500).A, tex.GetPixel(400, 500).A, tex.GetPixel(500, 520).A });
        Assert.True(rig.Ws.is_touched);
        // One click has to clear all three dabs, which shows that the whole drag was recorded as
        // one step.
        rig.Click("ToolBar/UndoButton");
        Assert.Equal([0, 0, 0], new[] { tex.GetPixel(300, 500).A, tex.GetPixel(400, 500).A, tex.GetPixel(500, 520).A });
    }

    [Fact]
    public void A_tool_registered_alone_gets_a_bar_button_and_draws()
    {
        using var rig = Open(beforeShow: () => DrawingTools.Instance!.Register(new StampTool()));
        var button = rig.Bar.Owner.Find("Button6");
        Assert.NotNull(button);
        Assert.True(button!.ActiveSelf);
        rig.Click(button);
        Assert.Equal("stamp", rig.Ws.CurrentTool!.Id);
        // A drag with one point is a tap: the stamp does its work in Press and needs no movement.
        rig.Drag((500, 500));
        Assert.Equal(new Color32(255, 0, 255, 255), rig.Top.drawable_texture!.GetPixel(500, 500));
        Assert.True(rig.Ws.is_touched);
        rig.Click("ToolBar/UndoButton");
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(500, 500).A);
    }

    [Fact]
    public void Strokes_stickers_and_erase_all_undo_and_redo_per_page_across_page_turns()
    {
        using var rig = Open();
        var top = rig.Top.drawable_texture!;
        var undo = rig.Bar.Owner.Find("UndoButton")!;
        Assert.True(undo.ActiveSelf);
        // With nothing to undo the button is shown but disabled, so visibility and interactable
        // are checked apart.
        Assert.False(undo.GetComponent<Button>()!.interactable);

        rig.Drag((200, 500), (400, 500));                       // 1: a stroke
        rig.OpenStickers();
        rig.Click(rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!.Children[0]); // 2: a sticker placed
        var sticker = Assert.Single(rig.Screen.worksheet_go!.Children);
        var placedAt = sticker.LocalPosition;
        // The sticker is dragged with the raw pointer, which takes screen positions, so both ends
        // are converted by the camera. The target (300, 200) is a world position, unlike the page
        // pixels that rig.Drag takes.
        var from = rig.App.Host.Camera.WorldToScreen(new Vector2(sticker.WorldPosition.X, sticker.WorldPosition.Y));
        var to = rig.App.Host.Camera.WorldToScreen(new Vector2(300, 200));
        rig.App.Backend.SetPointer(from, true);
        // Frames run after each pointer change so that the screen sees press, move and release as
        // separate events; set back to back, they would leave just the last state to be seen.
        rig.App.RunFrames(2);
        rig.App.Backend.SetPointer(to, true);
        rig.App.RunFrames(2);
        rig.App.Backend.SetPointer(to, false);
        rig.App.RunFrames(2);                                   // 3: the sticker moved
        var movedTo = sticker.LocalPosition;
        Assert.NotEqual(placedAt, movedTo);
        rig.Bar.onButton4Click();
        rig.Click(sticker);                                      // 4: the eraser removed it
        Assert.Empty(rig.Screen.worksheet_go!.Children);
        // Placed by a direct call and not through the sticker panel, so it adds no undo step. The
        // count of 5 below depends on that: stroke, placement, move, removal and erase-all.
        rig.Screen.createSticker(1, new Vector3(-200, 100, 0), false);
        rig.Bar.onButton4Click();
        rig.Click("EraserAllButton");
        // Erase-all asks first; the right button agrees, the left one says no.
        rig.Click("Right_Button");                              // 5: erase-all (layers and the new sticker)
        Assert.Equal(0, top.GetPixel(300, 500).A);
        Assert.Equal(5, rig.Screen.Tools.History!.UndoCount);

        rig.App.Backend.PressKey(Key.Z, control: true);
        rig.App.RunFrames(2);
        Assert.Equal(255, top.GetPixel(300, 500).A);
        Assert.Single(rig.Screen.worksheet_go!.Children);       // erase-all undone, its sticker back
        // Undoing erase-all brought this sticker back. It has to go before the next undo restores
        // the moved one, or Assert.Single would find two.
        rig.Screen.worksheet_go!.Children[0].Destroy();          // (a sticker placed outside the history)
        rig.App.RunFrames(1);
        rig.Click("ToolBar/UndoButton");
        var back = Assert.Single(rig.Screen.worksheet_go!.Children);
        Assert.Equal(movedTo, back.LocalPosition);               // removal undone
        rig.Click("ToolBar/UndoButton");
        Assert.Equal(placedAt, back.LocalPosition);              // move undone
        rig.Click("ToolBar/UndoButton");
        Assert.Empty(rig.Screen.worksheet_go!.Children);        // placement undone
        // Redo answers to two shortcuts, Ctrl+Shift+Z here and Ctrl+Y below, and each is used for
        // one step.
        rig.App.Backend.PressKey(Key.Z, control: true, shift: true);
        rig.App.RunFrames(2);
        Assert.Single(rig.Screen.worksheet_go!.Children);       // placement redone
        rig.App.Backend.PressKey(Key.Y, control: true);
        rig.App.RunFrames(2);
        // The sticker is looked up anew, since undoing the placement took away the object that
        // "back" refers to.
        Assert.Equal(movedTo, rig.Screen.worksheet_go!.Children[0].LocalPosition);

        // Page 2 has its own history; page 1's comes back with page 1.
        rig.Forward();
        Assert.False(rig.Screen.Tools.History!.CanUndo);
        rig.Bar.onButton1Click();
        rig.Drag((700, 700), (900, 700));
        rig.Back();
        Assert.Equal(255, top.GetPixel(300, 500).A);
        // (800, 700) is the midpoint of the stroke drawn on page 2, so alpha 0 shows that it did
        // not come along to page 1.
        Assert.Equal(0, top.GetPixel(800, 700).A);
        // Of the five steps on page 1, four were undone and two redone, which leaves stroke,
        // placement and move. Three undos therefore empty the history, and they do so even though
        // another page was drawn on in between.
        rig.Click("ToolBar/UndoButton");                         // the move, again
        rig.Click("ToolBar/UndoButton");                         // the placement
        Assert.Empty(rig.Screen.worksheet_go!.Children);
        rig.Click("ToolBar/UndoButton");                         // the first stroke
        Assert.Equal(0, top.GetPixel(300, 500).A);
        Assert.False(rig.Screen.Tools.History!.CanUndo);
        rig.Click("ToolBar/RedoButton");
        Assert.Equal(255, top.GetPixel(300, 500).A);
    }

    [Fact]
    public void Undo_and_the_tools_wait_while_a_dialog_is_open()
    {
        using var rig = Open();
        rig.Drag((300, 500), (500, 500));
        var top = rig.Top.drawable_texture!;
        rig.Bar.onButton4Click();
        rig.Click("EraserAllButton");
        // The dialog is kept in a variable so that the test can tell later whether this very one
        // survived the key press and the calls.
        var ask = rig.App.Host.FindObjectOfType<PopOverController>()!;

        // Under "erase all?", neither the undo keys and buttons nor another tool change the page.
        rig.App.Backend.PressKey(Key.Z, control: true);
        rig.App.RunFrames(2);
        // The handlers are called directly, not clicked, so the refusal has to come from them and
        // not from a dialog that covers the buttons.
        rig.Bar.onUndoButtonClick();
        rig.Bar.onToolButtonClick(0);
        rig.App.RunFrames(1);
        Assert.False(ask.IsDestroyed);
        Assert.Equal(255, top.GetPixel(400, 500).A);
        Assert.Equal(TOOL_TYPE.ERASER, rig.Ws.current_tool_type);

        rig.Click("Left_Button"); // "No"
        // The same shortcut works once the question is answered, so undo was held back by the
        // dialog and not lost. It takes back the stroke, whose midpoint is (400, 500).
        rig.App.Backend.PressKey(Key.Z, control: true);
        rig.App.RunFrames(2);
        Assert.Equal(0, top.GetPixel(400, 500).A);
    }

    [Fact]
    public void Printed_lines_stay_over_the_brush_and_the_pen_over_both()
    {
        using var rig = Open();
        var pageTex = rig.Screen.page_image!.Sprite!.Texture;
        var outline = PageOutline.Of(pageTex, 1520, 980);
        // The sprite with the printed lines is not there at once, so the test waits for it; a page
        // captured earlier could lack the lines that are to lie over the brush.
        rig.App.RunUntil(() => rig.Screen.page_lines!.Sprite != null, 10, "the printed lines were found");
        // A row crossing a printed line of the page: its first line pixel, with paper before it.
        var (lx, ly) = (-1, 700);
        // Looks at every seventh row until a line is found; the break leaves the inner loop and
        // "lx < 0" ends the outer one. The result lies one pixel further in: a match at x = 200
        // gives lx = 201, with pixel 188 known to be no line.
        for (var y = 300; y < 800 && lx < 0; y += 7)
            for (var x = 60; x < 1460; x++)
                if (PageOutline.IsLine(outline, x, y) && !PageOutline.IsLine(outline, x - 12, y)) { (lx, ly) = (x + 1, y); break; }
        Assert.True(lx > 0, "the page has printed lines");
        var line = pageTex.GetPixel(lx, ly);

        rig.Bar.onButton2Click();
        // In bytes this colour is 26, 204, 51: 0.1 * 255 = 25.5 rounds up to 26, 0.8 * 255 = 204
        // and 0.2 * 255 = 51. The pixel beside the line is compared with these values below.
        Drawable.Pen_Colour = new ColorF(0.1f, 0.8f, 0.2f, 1);
        Drawable.Pen_Width = 15;
        rig.Drag((lx - 40, ly), (lx + 40, ly));
        // capturePage gives the page as an encoded image of all its layers together, so decoding
        // it shows which layer ends up on top; the single textures could not tell.
        var shot = ImageCodec.Decode(rig.Call<byte[]>(cb => rig.Screen.capturePage().ContinueWith(t => cb(t.Result))))!;
        Assert.Equal(line with { A = 255 }, shot.GetPixel(lx, ly));
        Assert.Equal(new Color32(26, 204, 51, 255), shot.GetPixel(lx - 12, ly));

        // Choosing the pen must also replace the green set above, as its stroke is expected to be
        // black. It runs upwards through the same pixel, which now has brush, printed line and pen
        // on it.
        rig.Bar.onButton1Click();
        rig.Drag((lx, ly - 30), (lx, ly + 30));
        shot = ImageCodec.Decode(rig.Call<byte[]>(cb => rig.Screen.capturePage().ContinueWith(t => cb(t.Result))))!;
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(lx, ly));
    }

    [Fact]
    public void The_uploaded_page_follows_undo()
    {
        // Signed in as the parent, because the pages are looked up below under that account's
        // pupil.
        using var rig = Open(school.Parent);
        rig.Drag((300, 500), (500, 500));
        rig.Drag((300, 300), (500, 300));
        rig.Click("ToolBar/UndoButton");
        // Leaving the page is what hands it in, so the undo has to come before this turn.
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page reached the server");
        // The same worksheet that Open chose, with THEME given as category number 1, then level 3
        // and unit 1.
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        var page = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
        var shot = ImageCodec.Decode(school.Server.Inspector.ReadFileAsync(page.RemoteFileId).GetAwaiter().GetResult()!)!;
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(400, 500));
        // The undone stroke would have been black here. The check is for "not black" and not for
        // an exact colour, since the printed page shows at this spot.
        Assert.NotEqual(new Color32(0, 0, 0, 255), shot.GetPixel(400, 300));
    }

    [Fact]
    public void Notepad_drawings_stay_on_the_device_per_page_until_cleared()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenNotepad();
        rig.Drag((300, 500), (500, 500));
        // The notepad is written in the background, so the test waits for it before going on;
        // otherwise a drawing missing later could simply be one not yet written.
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");
        rig.Forward();
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 500).A);
        rig.Drag((300, 700), (500, 700));
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");

        // Leaving the screen and coming back brings each page's drawing back.
        rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
        rig.App.RunFrames(2);
        rig.OpenNotepad();
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(400, 500).A);
        // (400, 700) belongs to the stroke on page 2, so this shows that the pages are not mixed
        // up when they are read back.
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 700).A);
        rig.Forward();
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(400, 700).A);

        // Erase-all clears the page for good.
        rig.Bar.onButton4Click();
        rig.Click("EraserAllButton");
        rig.Click("Right_Button");
        // The cleared page has to be written as well, or the old drawing could still be found when
        // the notepad is opened again.
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");
        rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
        rig.App.RunFrames(2);
        rig.OpenNotepad();
        rig.Forward();
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 700).A);
    }

    [Fact]
    public void A_child_puts_the_notepads_own_stickers_on_a_page_and_finds_them_there_again()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenNotepad();
        rig.OpenStickers();
        var content = rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!;
        Assert.Equal(WorksheetService.NOTEPAD_STICKERS, content.Children.Count);
        rig.Click(content.Children[3]);
        var sticker = Assert.Single(rig.Screen.worksheet_go!.Children);
        // Sticker numbers start at 1 while the panel's children start at 0, so Children[3] is
        // sticker 4.
        Assert.Equal(4, sticker.GetComponent<StickerController>()!.index);
        var at = sticker.WorldPosition;
        rig.Drag((300, 500), (500, 500));
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");

        rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
        rig.App.RunFrames(2);
        rig.OpenNotepad();
        var back = Assert.Single(rig.Screen.worksheet_go!.Children);
        Assert.Equal(4, back.GetComponent<StickerController>()!.index);
        // Positions come back in whole units, so the remembered one is rounded before comparing: a
        // sticker left at 12.4 returns at 12.
        Assert.Equal(MathF.Round(at.X), back.WorldPosition.X);
        Assert.Equal(MathF.Round(at.Y), back.WorldPosition.Y);
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(400, 500).A);
        // No page of the notepad goes to the school.
        Assert.Empty(rig.Http.Sent("get_worksheet_file_upload_entry"));
    }

    [Fact]
    public void A_notepad_drawing_stays_with_its_account_and_goes_at_sign_out()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenNotepad();
        rig.Drag((300, 500), (500, 500));
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");
        rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
        rig.App.RunFrames(2);

        // The teacher signs out and a family signs in on the same tablet: their notepad is blank.
        rig.App.Await(() => rig.Users.logout());
        rig.SignIn(school.Parent);
        rig.OpenNotepad();
        // The teacher's stroke ran through (400, 500) on this same first page, so alpha 0 means
        // that nothing passed from one account to the next.
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 500).A);
        rig.Drag((300, 700), (500, 700));
        rig.App.RunUntil(() => rig.Screen.Layers.NotepadSaved.IsCompleted, 10, "the notepad page was written");
        rig.App.Host.LoadScreenNow("WorksheetCategoryScene");
        rig.App.RunFrames(2);

        // Nor does the teacher, signing in again, find the child's drawing or their own.
        rig.App.Await(() => rig.Users.logout());
        rig.SignIn(school.Staff);
        rig.OpenNotepad();
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 500).A);
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(400, 700).A);
        // Holds if the folder is missing or has no file at any depth. Exists comes first because
        // listing a missing folder would throw.
        Assert.False(Directory.Exists(Path.Combine(rig.App.DataDir, "notepad")) && Directory.EnumerateFiles(Path.Combine(rig.App.DataDir, "notepad"), "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Marking_has_no_undo()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1, WORKSHEET_SCENE_MODE.MARK);
        // A pupil's hand-in, which a mark can be given to.
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, rig.Ws.selected_worksheet_id);
        // The pupil's hand-ins are loaded before the screen is shown, as marking works on them and
        // not on a blank worksheet.
        Assert.True(rig.Call<bool>(cb => rig.Ws.loadStudentWorksheetList(assign, cb)));
        rig.Show();
        // MarkList can still be null, or lack page 1, just after Show; a mark pressed before then
        // would have no hand-in to go to.
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null, 20, "page 1 shows its hand-in");
        Assert.False(rig.Bar.Owner.Find("UndoButton")!.ActiveSelf);
        Assert.False(rig.Bar.Owner.Find("RedoButton")!.ActiveSelf);
        rig.Bar.onButton3Click();
        Assert.Equal((int)MARK_RANK.VERY_GOOD, rig.Bar.rank);
        // The shortcut is tried as well as the hidden buttons, since keys do not depend on what
        // the bar shows. The chosen mark must stay.
        rig.App.Backend.PressKey(Key.Z, control: true);
        rig.App.RunFrames(2);
        Assert.Equal((int)MARK_RANK.VERY_GOOD, rig.Bar.rank);
        // In marking the history is absent, not merely empty, so code that reaches it in this mode
        // must expect null.
        Assert.Null(rig.Screen.Tools.History);
    }
}
