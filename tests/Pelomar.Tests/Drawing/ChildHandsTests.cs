/*
 * Plays whole gestures on the worksheet screen and judges them by the pixels, panels and dialogs
 * that result. Most tests start from Open, which signs in as staff and shows a page; the grade
 * test signs in as a parent instead, because it needs a marked page. Input goes through the rig or
 * the fake backend and takes effect only when frames run, so RunFrames stands between an action
 * and its check. Positions are in page pixels from the lower left corner, and world (0, 0) is page
 * (760, 440). Brush and fill are read from the bottom canvas, the pen from the top one.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// The worksheet screen under a young child's hands, against the real school server: stickers,
/// the fill, panels folding, keys a grown-up reaches for, and the window changing size mid-stroke.
/// </summary>
public sealed class ChildHandsTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public ChildHandsTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// The caller owns the rig and must dispose it.
    /// </summary>
    private WorksheetScreenRig Open(WS_TYPE type = WS_TYPE.THEME, int level = 3, int unit = 1)
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(type, level, unit);
        rig.Show();
        return rig;
    }

    /// <summary>
    /// Counts k from zero in the sticker panel's list; the tests open that panel before they click.
    /// </summary>
    private static SceneObject StickerButton(WorksheetScreenRig rig, int k) =>
        rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!.Children[k];

    [Fact]
    public void The_tool_chosen_before_a_sticker_comes_back_once_it_is_placed()
    {
        using var rig = Open();
        rig.Click("ToolBar/Button2");                           // the brush
        rig.OpenStickers();
        rig.Click(StickerButton(rig, 0));
        // One click on the button both places the sticker and closes the panel; no drag is needed.
        Assert.Single(rig.Screen.worksheet_go!.Children);
        Assert.Equal(TOOL_TYPE.BRUSH, rig.Ws.current_tool_type);
        Assert.False(rig.Screen.Owner.Find("Stickers")!.ActiveSelf);
        // Passes through (300, 300), so paint there on the bottom canvas shows that the brush
        // really works again, not merely that its type is set.
        rig.Drag((200, 300), (400, 300));
        Assert.Equal(255, rig.Bottom.drawable_texture!.GetPixel(300, 300).A);
    }

    /// <summary>A page pixel under the placed sticker's box where its picture is see-through, or null.</summary>
    private static (int X, int Y)? ClearCornerOf(WorksheetScreenRig rig, SceneObject sticker)
    {
        var tex = sticker.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        var size = sticker.GetComponent<SpriteRenderer>()!.WorldSize;
        var centre = sticker.WorldPosition;
        // Walks the diagonal inward from the lower left corner, two pixels at a time, and gives up
        // after a quarter of the width, where the picture itself is likely to begin.
        for (var i = 2; i < tex.Width / 4; i += 2)
        {
            if (tex.GetPixel(i, i).A != 0) continue;
            // Takes the centre of the texture pixel as a fraction of the sticker's size and adds
            // it to the box's lower left corner, so the result holds at whatever scale the sticker
            // is drawn.
            var world = new Vector2(centre.X - size.X / 2 + size.X * (i + 0.5f) / tex.Width, centre.Y - size.Y / 2 + size.Y * (i + 0.5f) / tex.Height);
            return ((int)(world.X + 760), (int)(world.Y + 440));
        }
        return null;
    }

    [Fact]
    public void A_sticker_takes_presses_only_on_its_visible_pixels()
    {
        using var rig = Open();
        rig.OpenStickers();
        rig.Click(StickerButton(rig, 0));
        var sticker = Assert.Single(rig.Screen.worksheet_go!.Children);
        // Moved onto plain paper in the middle of the page's lower half.
        sticker.WorldPosition = new Vector3(0, -150, sticker.WorldPosition.Z);
        rig.App.RunFrames(2);
        var corner = ClearCornerOf(rig, sticker);
        Assert.True(corner != null, "the sticker picture has see-through corners");
        // Goes back from page to world, with 0.5 added to aim at the pixel's centre and not its
        // edge.
        var world = new Vector2(corner!.Value.X - 760 + 0.5f, corner.Value.Y - 440 + 0.5f);
        Assert.NotSame(sticker, rig.App.Host.Events.HitTest(world));
        Assert.Same(sticker, rig.App.Host.Events.HitTest(new Vector2(sticker.WorldPosition.X, sticker.WorldPosition.Y)));

        rig.Click("ToolBar/Button5");                           // the fill
        Assert.Equal("fill", rig.Ws.CurrentTool!.Id);
        // With the panel still open, the next tap on the page would only fold it and paint
        // nothing.
        rig.App.Backend.PressKey(Key.Escape);                  // its colours folded away
        rig.App.RunFrames(2);
        rig.Drag(((float)corner.Value.X, (float)corner.Value.Y));
        // The tap fell inside the sticker's box but on a clear pixel, so it must reach the canvas
        // beneath.
        Assert.Equal(255, rig.Bottom.drawable_texture!.GetPixel(corner.Value.X, corner.Value.Y).A);
    }

    /// <summary>
    /// Measures the gap between the strongest and weakest channel: (230, 40, 40) gives 190 and
    /// counts as coloured, while grey (120, 120, 120) gives 0 and does not.
    /// </summary>
    private static bool Coloured(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60;

    /// <summary>
    /// Tests the darkest channel, so a pale tint such as (255, 255, 200) is not paper. Mid greys
    /// are neither paper nor coloured.
    /// </summary>
    private static bool Paper(Color32 c) => Math.Min(c.R, Math.Min(c.G, c.B)) >= 235;

    public static TheoryData<WS_TYPE, int, int> PagesWithColour => new() { { WS_TYPE.THEME, 3, 1 }, { WS_TYPE.STEAM, 1, 1 }, { WS_TYPE.MATH, 2, 2 } };

    [Theory]
    [MemberData(nameof(PagesWithColour))]
    public void The_fill_never_paints_over_what_the_page_prints(WS_TYPE type, int level, int unit)
    {
        using var rig = Open(type, level, unit);
        var page = rig.Screen.page_image!.Sprite!.Texture;
        // The checks below read the page's pixels from memory, so they must not have been
        // released.
        Assert.False(page.PixelsReleased);
        // A copy taken before the first tap, so later checks compare with the page as it was
        // printed.
        var printed = page.Data.ToArray();
        Color32 At(int x, int y) { var i = (y * page.Width + x) * 4; return new Color32(printed[i], printed[i + 1], printed[i + 2], 255); }
        Assert.Equal((1520, 980), (page.Width, page.Height));
        rig.Click("ToolBar/Button5");
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        rig.Ws.current_color = new ColorF(0.1f, 0.8f, 0.2f, 1);
        Drawable.Pen_Colour = rig.Ws.current_color;

        // Taps on the printed colour (headers, frames, labels) change nothing there.
        var colouredTaps = 0;
        // Samples a coarse grid and stops after six taps. The pixels two to the left and right
        // must be coloured too, which keeps a tap off the thin, blended edge of a shape. What
        // these taps painted is counted in the last loop.
        for (var y = 10; y < 970 && colouredTaps < 6; y += 37)
            for (var x = 10; x < 1510 && colouredTaps < 6; x += 53)
                if (Coloured(At(x, y)) && Coloured(At(x + 2, y)) && Coloured(At(x - 2, y)))
                {
                    rig.Drag((x, y));
                    colouredTaps++;
                }
        Assert.True(colouredTaps > 0, "the page prints colour");

        // A tap on the paper round the page's content fills the paper only.
        var (px, py) = (-1, -1);
        // The break leaves only the inner loop; the px < 0 test then ends the outer one.
        for (var y = 30; y < 400 && px < 0; y += 11)
            for (var x = 30; x < 1490; x += 11)
                if (Paper(At(x, y))) { (px, py) = (x, y); break; }
        Assert.True(px >= 0, "the page has paper");
        rig.Drag((px, py));
        var fill = rig.Bottom.drawable_texture!;
        Assert.Equal(255, fill.GetPixel(px, py).A);
        var over = 0;
        // Looks at the whole page, so it catches paint on printed colour both from the taps on
        // colour and from the fill of the paper.
        for (var y = 0; y < 980; y++)
            for (var x = 0; x < 1520; x++)
                if (fill.GetPixel(x, y).A != 0 && Coloured(At(x, y))) over++;
        Assert.Equal(0, over);
    }

    [Fact]
    public void A_tap_that_folds_a_panel_paints_nothing_and_Escape_folds_it_too()
    {
        using var rig = Open();
        var colours = rig.Screen.Owner.Find("ColorSelect")!;
        rig.Click("ToolBar/Button2");
        Assert.True(colours.ActiveSelf);
        // A drag with one point is a tap: press and release in the same place.
        rig.Drag((760, 600));
        Assert.False(colours.ActiveSelf);
        Assert.Equal(0, rig.Bottom.drawable_texture!.GetPixel(760, 600).A);
        // The folding tap must not leave an empty undo step either.
        Assert.False(rig.Screen.Tools.History!.CanUndo);
        // The next stroke draws as ever.
        rig.Drag((700, 600), (800, 600));
        Assert.Equal(255, rig.Bottom.drawable_texture!.GetPixel(760, 600).A);

        rig.Click("ToolBar/Button1");
        var sizes = rig.Screen.Owner.Find("PenSize")!;
        Assert.True(sizes.ActiveSelf);
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        Assert.False(sizes.ActiveSelf);
        // Escape was used up by the panel and did not also leave the worksheet.
        Assert.Equal(WorksheetSceneLayout.ScreenName, rig.App.Host.CurrentScreenName);
    }

    [Fact]
    public void Enter_presses_a_dialog_s_only_button()
    {
        using var rig = Open();
        var pressed = 0;
        PopOverController? told = null;
        // The variable is declared first because the callback refers to the dialog that this call
        // is still creating; it is set by the time a key is pressed. The null callback and empty
        // text leave the dialog with a single button.
        told = PopOverController.Open(rig.Screen.ToastCanvas!, "The page could not be saved.", () => { pressed++; told!.destroy(); }, null, "OK", "");
        rig.App.RunFrames(2);
        rig.App.Backend.PressKey(Key.Enter);
        rig.App.RunFrames(2);
        Assert.Equal(1, pressed);
        Assert.True(told!.IsDestroyed);

        // A question with two answers waits for one of them.
        PopOverController? asked = null;
        asked = PopOverController.Open(rig.Screen.ToastCanvas!, "Erase all?", () => asked!.destroy(), () => asked!.destroy(), "No", "Yes");
        rig.App.RunFrames(2);
        rig.App.Backend.PressKey(Key.Enter);
        rig.App.RunFrames(2);
        Assert.False(asked!.IsDestroyed);
    }

    [Fact]
    public void Resizing_the_window_during_a_stroke_draws_no_jump_line()
    {
        using var rig = Open();
        rig.Click("ToolBar/Button1");
        // Folded directly, so that the press below starts a stroke instead of folding the panel.
        rig.Screen.Owner.Find("PenSize")!.SetActive(false);
        var backend = rig.App.Backend;
        backend.SetPointer(rig.PageToScreen(300, 500), true);
        rig.App.RunFrames(1);
        // A window position worked out before the resize. The pointer stays there while the page
        // moves beneath it.
        var held = rig.PageToScreen(400, 500);
        backend.SetPointer(held, true);
        rig.App.RunFrames(1);
        // Queued so that the size changes during frame processing, with the pointer still held.
        backend.QueueInput(_ => { backend.ScreenWidth = 1280; backend.ScreenHeight = 720; });
        rig.App.RunFrames(2);
        // The same window point now means another place on the page. In a 1920 x 1080 window page
        // (400, 500) lies near (600, 600); at 1280 x 720 that point is near page (700, 800).
        var world = rig.App.Host.Camera.ScreenToWorld(held);
        var after = new Vector2(world.X + 760, world.Y + 440);
        Assert.True(Vector2.Distance(after, new Vector2(400, 500)) > 100, "the layout moved under the finger: " + after);
        // A small move after the resize gives the stroke something to draw at its new place.
        backend.SetPointer(held + new Vector2(0, 20), true);
        rig.App.RunFrames(1);
        backend.SetPointer(held + new Vector2(0, 20), false);
        rig.App.RunFrames(2);

        var top = rig.Top.drawable_texture!;
        Assert.Equal(255, top.GetPixel(350, 500).A);                // the stroke before
        Assert.Equal(255, top.GetPixel((int)after.X, (int)after.Y).A); // and after the change
        // Halfway between the old and new places, where a line joining them would have left paint.
        var mid = (new Vector2(400, 500) + after) / 2;
        Assert.Equal(0, top.GetPixel((int)mid.X, (int)mid.Y).A);
    }

    [Fact]
    public void A_page_cleared_to_be_done_again_shows_no_grade()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1);
        rig.Show();
        // The mark must be on show first, or its absence at the end would prove nothing.
        rig.App.RunUntil(() => rig.Bar.rank == 4, 20, "page 1's mark is shown");
        var grade = rig.Bar.Owner.Find("Grade")!;
        Assert.True(grade.ActiveSelf);
        rig.Bar.onButton1Click();                                // "Try Again"
        rig.App.RunFrames(2);
        rig.Click("Right_Button");                               // "Yes"
        rig.WaitPage();
        rig.App.RunFrames(3);
        Assert.Equal(WORKSHEET_SCENE_MODE.RE_DO, rig.Ws.mode);
        Assert.False(grade.ActiveSelf, "the grade of the cleared page still shows: " + grade.GetComponent<Label>()!.Text);
        // Also checks the text actually drawn, since the label's active flag says nothing of a
        // grade drawn by something else.
        Assert.DoesNotContain(rig.App.Backend.DrawnTexts, t => t.StartsWith("Grade"));
    }

    [Fact]
    public void A_question_covers_the_whole_screen_the_tool_bar_and_its_panel_too()
    {
        using var rig = Open();
        rig.Click("ToolBar/Button4");
        var erasers = rig.Screen.Owner.Find("Erasers")!;
        // The button can fold the panel as well as open it, so click again if the first click left
        // it closed.
        if (!erasers.ActiveSelf) rig.Click("ToolBar/Button4");
        rig.Click(erasers.Find("EraserAllButton")!);
        var dialog = rig.App.Host.FindObjectOfType<PopOverController>()!;
        rig.App.RunFrames(2);
        var blocker = dialog.Owner.Find("Blocker")!;
        // Every button of the bar and of the open panel lies under the dialog's dimmed cover: a press
        // there reaches the cover, and the cover is drawn over the button.
        var under = rig.Bar.Owner.Children.Concat(erasers.Children).Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).ToList();
        Assert.NotEmpty(under);
        var frame = rig.App.Backend.LastFrame;
        // Finds an object's place in the drawing order by matching centre and size, taking the
        // last match. A higher index is drawn later and so lies on top. Last throws if the object
        // was not drawn at all, which fails the test too.
        int Drawn(SceneObject o) => Enumerable.Range(0, frame.Count).Last(i => Vector2.Distance(frame[i].Center, o.WorldRect.Center) < 1 && frame[i].Size == o.WorldRect.Size);
        foreach (var o in under)
        {
            Assert.Same(blocker, rig.App.Host.Events.HitTest(o.WorldRect.Center));
            Assert.True(Drawn(blocker) > Drawn(o), o.Name + " is drawn over the dialog's cover");
        }
    }
}
