/*
 * Drives the worksheet screen as a signed-in member of staff would and checks what its tools do to
 * panels, canvases, stickers and sound. Every test opens its own rig through Open, presses toolbar
 * buttons by handler or by click, then reads the rig's worksheet state, the static Drawable pen,
 * the two canvas textures or the list of played sounds. Steps within a test depend on their order,
 * because each starts from the tool, open panel and page that the step before left behind.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>The pen sizes, colours, erasers, stickers and ear button of the worksheet screen.</summary>
public sealed class ToolTests : IClassFixture<SchoolServerFixture>
{
    /// <summary>
    /// xUnit builds a new ToolTests for each test but hands them all one fixture, so a change one
    /// test makes on the school server can reach the next.
    /// </summary>
    private readonly SchoolServerFixture school;

    public ToolTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Sign-in comes first, then the worksheet is chosen, and Show comes last. The numbers 3 and 1
    /// return in the expected recording name l3u1/theme_page3.wav, so changing them here breaks the
    /// ear test.
    /// </summary>
    private WorksheetScreenRig Open()
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        rig.Show();
        return rig;
    }

    [Fact]
    public void Colours_sizes_and_layers()
    {
        using var rig = Open();
        rig.Bar.onButton1Click();
        Assert.True(rig.Screen.Owner.Find("PenSize")!.ActiveSelf);
        Sprite? Look(int k) => rig.Bar.Owner.Find("Button" + k)!.GetComponent<Image>()!.Sprite;
        Assert.Equal([rig.Bar.pen_on, rig.Bar.palette_off, rig.Bar.sticker_off, rig.Bar.eraser_off], new[] { Look(1), Look(2), Look(3), Look(4) });
        // A canvas on layer 0 takes strokes and one on layer 2 ignores them. The pen therefore
        // draws on the top canvas, and the palette button swaps the layers so that the brush
        // reaches the bottom one.
        Assert.Equal((0, 2), (rig.Screen.drawable_top!.Layer, rig.Screen.drawable_bottom!.Layer));
        rig.Click("PenSizeLButton");
        Assert.Equal(PEN_SIZE.LARGE, rig.Ws.current_pen_size);
        rig.Bar.onButton2Click();
        Assert.True(rig.Screen.Owner.Find("ColorSelect")!.ActiveSelf);
        Assert.False(rig.Screen.Owner.Find("PenSize")!.ActiveSelf);
        Assert.Equal([rig.Bar.pen_off, rig.Bar.palette_on], new[] { Look(1), Look(2) });
        Assert.Equal((2, 0), (rig.Screen.drawable_top!.Layer, rig.Screen.drawable_bottom!.Layer));
        rig.App.RunFrames(1);
        rig.Click("Button_3");
        // The expected colour is sampled from the pressed button's own picture, so the test
        // follows the artwork instead of a fixed value.
        var tex = rig.Screen.Owner.Find("ColorSelect/Button_3")!.GetComponent<Image>()!.Sprite!.Texture;
        var expected = ColorF.FromColor32(tex.GetPixel(50, 83));
        Assert.Equal(expected, rig.Ws.current_color);
        Assert.Equal(expected, Drawable.Pen_Colour);
        var on = rig.Screen.Owner.Find("ColorSelect")!.GetComponent<ColorSelectController>()!.buttons_on;
        // Buttons are named from 1 while buttons_on counts from 0, so Button_3 pairs with on[2],
        // and no other button may show its lit picture.
        for (var i = 1; i <= 10; i++)
            Assert.Equal(i == 3, ReferenceEquals(rig.Screen.Owner.Find("ColorSelect/Button_" + i)!.GetComponent<Image>()!.Sprite, on[i - 1]));

        // In a worksheet the brush colours the lower canvas, under the pen lines, at the chosen radius.
        rig.Drag((800, 700));
        // The large size means radius 15: 715 is painted and 716 is not. It was picked in the
        // pen's panel, yet the brush uses it too.
        Assert.Equal(expected.ToColor32(), rig.Bottom.drawable_texture!.GetPixel(800, 715));
        Assert.Equal(0, rig.Bottom.drawable_texture!.GetPixel(800, 716).A);
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(800, 700).A);

        // The pen always draws black, at the chosen size (its sizes folded away first: a tap
        // that folds a panel paints nothing).
        rig.Bar.onButton1Click();
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        rig.Drag((300, 300));
        Assert.Equal(new Color32(0, 0, 0, 255), rig.Top.drawable_texture!.GetPixel(300, 315));

        // Pressing the sticker button twice closes the panel again; with it chosen nothing draws.
        rig.Bar.onButton3Click();
        Assert.True(rig.Screen.Owner.Find("Stickers")!.ActiveSelf);
        // (1050, 800) is the middle of this line, so a pen left active on the top canvas would
        // show there.
        rig.Drag((1000, 800), (1100, 800));
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(1050, 800).A);
        rig.Bar.onButton3Click();
        Assert.Equal(TOOL_TYPE.NONE, rig.Ws.current_tool_type);
        Assert.False(rig.Screen.Owner.Find("Stickers")!.ActiveSelf);
    }

    [Fact]
    public void Stickers_and_erasers()
    {
        using var rig = Open();
        rig.OpenStickers();
        var content = rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!;
        Assert.Equal(4, content.Children.Count);
        // Child positions are measured from the middle of the content; taking off the left edge
        // gives 83.5 and then steps of 220.
        var left = -content.Size.X / 2;
        Assert.Equal([83.5f, 303.5f, 523.5f, 743.5f], content.Children.Select(c => c.LocalPosition.X - left).ToArray());

        rig.Click(content.Children[1]);
        var sticker = Assert.Single(rig.Screen.worksheet_go!.Children);
        // The second entry in the panel yields index 2, so sticker indexes start at 1.
        Assert.Equal(2, sticker.GetComponent<StickerController>()!.index);
        // Dragged onto the page with no tool chosen.
        var from = rig.App.Host.Camera.WorldToScreen(new Vector2(sticker.WorldPosition.X, sticker.WorldPosition.Y));
        // The pointer takes screen positions, hence the conversion. Press, move and release each
        // get frames of their own, so the sticker is picked up before it moves.
        var to = rig.App.Host.Camera.WorldToScreen(new Vector2(0, 100));
        rig.App.Backend.SetPointer(from, true);
        rig.App.RunFrames(2);
        rig.App.Backend.SetPointer(to, true);
        rig.App.RunFrames(2);
        rig.App.Backend.SetPointer(to, false);
        rig.App.RunFrames(1);
        Assert.Equal(new Vector2(0, 100), new Vector2(MathF.Round(sticker.WorldPosition.X), MathF.Round(sticker.WorldPosition.Y)));

        rig.Bar.onButton1Click();
        // The point (150, 110) read further down is the middle of this line.
        rig.Drag((100, 100), (200, 120));
        // The eraser panel opens with the single eraser; "No" to erase-all keeps everything.
        rig.Bar.onButton4Click();
        var erasers = rig.Screen.Owner.Find("Erasers")!.GetComponent<ErasersController>()!;
        // The eraser works through the shared pen: radius 15 with alpha 0, which clears the pixels
        // it covers.
        Assert.Equal(15, Drawable.Pen_Width);
        Assert.Equal(0, Drawable.Pen_Colour.a);
        rig.App.RunFrames(1);
        // This click erases nothing yet: is_eraser_all is raised while the question is open, and
        // the left button lowers it again.
        rig.Click("EraserAllButton");
        Assert.True(erasers.is_eraser_all);
        Assert.Equal("Are you sure you want to erase all ?", rig.App.Host.FindObject("PopOverText")!.GetComponent<Label>()!.Text);
        rig.Click("Left_Button");
        Assert.False(erasers.is_eraser_all);
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(150, 110).A);
        Assert.Single(rig.Screen.worksheet_go!.Children);

        // With the eraser chosen, pressing a sticker removes it at once.
        rig.Click(sticker);
        Assert.Empty(rig.Screen.worksheet_go!.Children);

        // The page has no sticker left, so a new one is needed to show that erase-all removes
        // stickers as well as lines.
        rig.Screen.createSticker(1, new Vector3(0, 0, 0), false);
        // The press on the page folded the panel away; the eraser's button opens it again.
        Assert.False(rig.Screen.Owner.Find("Erasers")!.ActiveSelf);
        rig.Bar.onButton4Click();
        rig.Click("EraserAllButton");
        rig.Click("Right_Button");
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(150, 110).A);
        Assert.Empty(rig.Screen.worksheet_go!.Children);
        Assert.True(rig.Ws.is_touched);
    }

    [Fact]
    public void Opening_the_screen_again_reuses_the_recordings_the_audio_device_holds()
    {
        using var rig = Open();
        // ToArray takes a snapshot; without it, a second Show that refilled the same list would be
        // compared with itself.
        var first = rig.Screen.ear_button!.GetComponent<EarButtonController>()!.audio_clip_list.ToArray();
        rig.Show();
        var again = rig.Screen.ear_button!.GetComponent<EarButtonController>()!.audio_clip_list;
        Assert.Equal(2, again.Count(c => c != null));
        Assert.Equal(first, again);
    }

    [Fact]
    public void The_ear_button_reads_each_pages_instruction_and_plays_the_recording_of_pages_three_on()
    {
        using var rig = Open();
        var ear = rig.Screen.ear_button!.GetComponent<EarButtonController>()!;
        Assert.Equal(2, ear.audio_clip_list.Count(c => c != null));
        rig.App.RunUntil(() => rig.App.Services.Sounds.Loaded.IsCompleted, 20, "the recordings were read");
        rig.Forward();
        // Page 2 brings no recording: the ear reads the instruction it prints.
        Assert.True(rig.Screen.ear_button!.ActiveSelf);
        Assert.Equal("DRAW YOURSELF", ear.instruction);
        // Noting the count first limits the check to sounds played after the click.
        var heard = rig.App.Backend.Audio.Played.Count;
        rig.Click(rig.Screen.ear_button);
        Assert.Equal(EarButtonController.STATE.PLAYING, ear.state);
        Assert.Contains("voice/draw-yourself.wav", rig.App.Backend.Audio.Played.Since(heard));
        // A press during playback is ignored, as checked below, so the ear must be idle again
        // before page 3 is tried.
        rig.App.RunUntil(() => ear.state == EarButtonController.STATE.IDLE, 30, "the instruction was read");
        // Idle, its picture pulses between 0.62 and 1; the button keeps its whole size to press.
        rig.App.RunFrames(30);
        rig.Forward();
        Assert.True(rig.Screen.ear_button!.ActiveSelf);
        // The pulse follows the time the frames take: wait until it has shrunk the picture.
        var icon = rig.Screen.ear_button.Find("Icon")!;
        // The scale belongs to the Icon child, so even at 0.62 the button around it must stay at
        // least Ui.ChildTarget wide.
        rig.App.RunUntil(() => icon.LocalScale.X < 0.99f, 5, "the picture pulses");
        Assert.InRange(icon.LocalScale.X, 0.62f, 1f);
        Assert.True(rig.Screen.ear_button.WorldRect.Size.X >= Ui.ChildTarget);
        rig.App.RunFrames(1);
        rig.Click(rig.Screen.ear_button);
        Assert.Equal(EarButtonController.STATE.PLAYING, ear.state);
        Assert.NotNull(ear.aura_obj);
        Assert.Equal("l3u1/theme_page3.wav", ear.audio_source!.Clip!.Name);
        ear.onPress(); // ignored while playing
        Assert.Equal("l3u1/theme_page3.wav", ear.audio_source.Clip!.Name);
        rig.App.RunUntil(() => ear.state == EarButtonController.STATE.IDLE, 30, "the recording ended");
        // The aura exists only for the length of the playback and must be gone once the state is
        // IDLE.
        Assert.True(ear.aura_obj == null);
    }
}
