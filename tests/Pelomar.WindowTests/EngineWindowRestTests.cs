/*
 * Opens a real 1920 x 1080 window in each test, builds a small scene with Show and judges the
 * drawing by the backend's and host's counters as well as by pixels. The usual pattern is to run a
 * few frames so the first picture settles, note a counter, make one change and compare. Pixels
 * come from xwd, which pictures the window from outside, or from ReadScreen, which reads them
 * inside the process. RunFrames runs a fixed number of frames, while RunResting lets the loop
 * sleep until a condition holds and returns how many frames that took.
 */
using System.Numerics;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;

namespace Pelomar.WindowTests;

/// <summary>
/// The real window draws only when its picture changes: an unchanged screen rests, and a change
/// drawn before the rest is what the X server shows of the window (its front buffer, pictured
/// with xwd) and what read-back returns, however many frames rested since.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowRestTests
{
    /// <summary>
    /// The backend gives the window this title and XdoTool.WindowId searches for it, so both must
    /// use the same text.
    /// </summary>
    private const string Title = "Pelomar rest test";
    /// <summary>
    /// Red and Blue differ by 200 in the red channel and 180 in the blue, so a picture left from
    /// before a change is not mistaken for the new one.
    /// </summary>
    private static readonly Color32 Red = new(220, 30, 40);
    private static readonly Color32 Blue = new(20, 60, 220);

    [WindowFact]
    public void An_unchanged_window_rests_and_a_change_shows_in_the_window_and_in_read_back_after_the_rest()
    {
        // Missing tools fail the test instead of skipping it: xdotool finds the window's id from
        // its title and xwd pictures the window by that id.
        Assert.True(XdoTool.Available && EndToEndX11.XwdAvailable, "xdotool and xwd are needed (tools/install-test-deps.sh installs them)");
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        Image? panel = null;
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            panel = o.AddComponent<Image>();
            panel.Color = Red;
        });
        w.RunFrames(5);
        // The baseline is taken after five settling frames; the 60 frames that follow change
        // nothing, so the count must stay exactly the same.
        var drawn = w.Host.DrawnFrames;
        w.RunFrames(60);
        Assert.Equal(drawn, w.Host.DrawnFrames);
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");

        // The panel starts red, so each step is a real change, and the second blue shows that a
        // colour seen before is drawn again.
        foreach (var colour in new[] { Blue, Red, Blue })
        {
            panel!.Color = colour;
            w.Host.RunFrame();
            Assert.True(w.Host.LastFrameDrawn);
            drawn = w.Host.DrawnFrames;
            w.RunFrames(30);
            // The baseline was taken after the frame that drew the change, so the 30 frames since
            // may add one more drawing at most.
            Assert.InRange(w.Host.DrawnFrames - drawn, 0, 1);
            drawn = w.Host.DrawnFrames;
            // Pixel (960, 540) is the window's centre. The 600 x 400 panel covers x 660 to 1260
            // and y 340 to 740 around it, so the sample lies well inside.
            var shown = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
            Assert.True(WindowTestHost.Near(shown.GetPixel(960, 540), colour), $"the window shows {shown.GetPixel(960, 540)}, not {colour}");
            // Reads a single pixel, which is therefore at (0, 0) in the returned texture. It is
            // read after the resting frames, so it shows that the picture outlives them.
            var read = w.Backend.ReadScreen(960, 540, 1, 1);
            Assert.True(WindowTestHost.Near(read.GetPixel(0, 0), colour), $"read-back gave {read.GetPixel(0, 0)}, not {colour}");
            w.RunFrames(10);
        }
    }

    [WindowFact]
    public void Each_change_is_drawn_on_one_frame_and_shows_on_screen()
    {
        Assert.True(EndToEndX11.XwdAvailable && XdoTool.Available, "xdotool and xwd are needed (tools/install-test-deps.sh installs them)");
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        Image? panel = null;
        Label? label = null;
        // Held outside the scene so that the last change can repaint its pixels in place, with the
        // sprite and its object left alone.
        var picture = new Texture2D(8, 8);
        picture.Fill(Red);
        picture.Apply();
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            panel = o.AddComponent<Image>();
            panel.Color = Red;
            var t = new SceneObject("Label", root) { LocalPosition = new Vector3(0, 300, 0), Size = new Vector2(600, 80) };
            label = t.AddComponent<Label>();
            label.Text = "one";
            var p = new SceneObject("Picture", root) { LocalPosition = new Vector3(-700, 0, 0), Size = new Vector2(200, 200) };
            p.AddComponent<Image>().Sprite = Sprite.Create(picture);
        });
        w.RunFrames(5);
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");
        // X and Y are window pixels with rows bottom up; -1 means that only the frame count is
        // checked. The entries run in order and build on each other: the moved panel is blue
        // because of the first. Moving it by 400 makes it cover x 1060 to 1660, so 1500 lies
        // inside it now but lay outside its old right edge at 1260. The picture at -700 is centred
        // on 960 - 700 = 260.
        var changes = new (string What, Action Change, int X, int Y, Color32 Shows)[]
        {
            ("a colour", () => panel!.Color = Blue, 960, 540, Blue),
            ("a position", () => panel!.Owner.LocalPosition = new Vector3(400, 0, 0), 1500, 540, Blue),
            ("a text", () => label!.Text = "two", -1, -1, default),
            ("a texture's pixels", () => { picture.Fill(Blue); picture.Apply(); }, 260, 540, Blue),
        };
        foreach (var (what, change, x, y, shows) in changes)
        {
            var drawn = w.Host.DrawnFrames;
            change();
            w.RunFrames(20);
            // Exactly one drawing in 20 frames: none would mean the change was missed, more would
            // mean the window kept drawing an unchanged picture.
            Assert.True(w.Host.DrawnFrames - drawn == 1, $"the change of {what} was drawn on {w.Host.DrawnFrames - drawn} frames");
            if (x < 0) continue;
            var shown = EndToEndX11.Capture(id) ?? throw new InvalidOperationException("xwd gave no picture");
            Assert.True(WindowTestHost.Near(shown.GetPixel(x, y), shows), $"after {what} the window shows {shown.GetPixel(x, y)}, not {shows}");
        }
    }

    [WindowFact]
    public void A_change_is_drawn_only_where_it_shows_and_the_window_then_holds_the_whole_picture()
    {
        Assert.True(XdoTool.Available && EndToEndX11.XwdAvailable, "xdotool and xwd are needed (tools/install-test-deps.sh installs them)");
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        // Software GL under Xvfb copies the back buffer to the window: the last picture stays in it.
        Assert.True(w.Backend.DrawsChangesOnly, "the window's back buffer did not keep its picture");
        Image? panel = null;
        Label? label = null;
        TextInput? field = null;
        ScrollView? scroll = null;
        var layer = Texture2D.CreateClear(400, 300);
        w.Show("Rest", root =>
        {
            // Fills the whole window, so a part drawing must also restore this background wherever
            // something moved away.
            new SceneObject("Back", root) { Size = new Vector2(1920, 1080) }.AddComponent<Image>().Color = new Color32(240, 230, 200);
            panel = new SceneObject("Panel", root) { LocalPosition = new Vector3(-500, 200, 0), Size = new Vector2(300, 200) }.AddComponent<Image>();
            panel.Color = Red;
            panel.CornerRadius = 30;
            label = new SceneObject("Label", root) { LocalPosition = new Vector3(0, 420, 0), Size = new Vector2(700, 80) }.AddComponent<Label>();
            label.Text = "Hello";
            field = TextInput.Create(root, "Field", 400, -350, 600, 100, "Name", 40, false);
            scroll = ScrollView.Create(root, "List", -500, -250, 400, 300);
            // The content is 900 high in a view of 300, which leaves 600 to scroll; the offset of
            // 170 used below is within that.
            scroll.content!.Size = new Vector2(400, 900);
            // Rows of alternating colour repeat every 300, so a scroll of 170 cannot land on an
            // identical picture.
            for (var i = 0; i < 6; i++)
            {
                var row = new SceneObject("Row" + i, scroll.content) { LocalPosition = new Vector3(0, 400 - 150 * i, 0), Size = new Vector2(380, 140) }.AddComponent<Image>();
                row.Color = i % 2 == 0 ? Blue : new Color32(30, 160, 90);
            }
            var canvas = new SceneObject("Layer", root) { LocalPosition = new Vector3(400, 100, 0), Size = new Vector2(400, 300) };
            canvas.AddComponent<Image>().Sprite = Sprite.Create(layer);
        });
        w.RunFrames(5);
        // Each change starts from the picture the previous one left, so the order matters: the
        // field must have the focus before its caret can blink.
        var changes = new (string What, Action Change)[]
        {
            ("a colour", () => panel!.Color = Blue),
            ("a moved rounded panel", () => panel!.Owner.LocalPosition = new Vector3(-300, 150, 0)),
            ("a text", () => field!.text = "Ada"),
            ("a label's longer text", () => label!.Text = "Hello again, a longer line"),
            ("a stroke on a layer", () => { for (var x = 50; x < 250; x++) for (var y = 140; y < 150; y++) layer.SetPixel(x, y, Color32.Black); layer.Apply(); }),
            ("a scrolled list", () => scroll!.ScrollOffset = new Vector2(0, 170)),
            ("a focused field", () => field!.ActivateInputField()),
            // The caret stays as it turned for 0.45 s or more: time enough to read the picture twice.
            ("the caret's blink", () => w.RunResting(() => w.Host.LastFrameDrawn, "the caret's turn")),
        };
        foreach (var (what, change) in changes)
        {
            // Lets the window settle after the whole redraw that ended the previous turn. Without
            // it LastFrameDrawn could still be true from that redraw, and the check after the
            // change would skip the frame that has to draw it.
            w.Host.RunFrame();
            var parts = w.Backend.PartFrames;
            change();
            // Most changes only set state and need a frame to draw them. The caret's entry has
            // already run frames up to the one that drew, so running another would lose the frame
            // being checked.
            if (!w.Host.LastFrameDrawn) w.Host.RunFrame();
            Assert.True(w.Host.LastFrameDrawn, what + " was not drawn");
            // PartFrames must rise by exactly one; a drawing of the whole window would leave it
            // where it was.
            Assert.True(w.Backend.PartFrames == parts + 1, what + " was drawn over the whole window");
            var shown = w.Backend.ReadScreen(0, 0, 1920, 1080);
            // The same picture drawn whole: what the part left alone must already be right.
            w.Host.RequestRedraw();
            w.Host.RunFrame();
            var whole = w.Backend.ReadScreen(0, 0, 1920, 1080);
            var wrong = 0;
            // Compares every second pixel both ways, 960 x 540 samples, with a tolerance of 2 for
            // each.
            for (var y = 0; y < whole.Height; y += 2)
                for (var x = 0; x < whole.Width; x += 2)
                    if (!WindowTestHost.Near(shown.GetPixel(x, y), whole.GetPixel(x, y), 2)) wrong++;
            // The message is built before the assertion runs, so the picture is saved on passing
            // turns too, under a name such as part-a-colour.
            Assert.True(wrong == 0, $"after {what} {wrong} pixels differ from the picture drawn whole: {WindowTestHost.Save(shown, "part-" + what.Replace(' ', '-'))}");
        }
    }

    /// <summary>
    /// The wake-ups share one window, and the field gets the focus only for the last of them,
    /// because a blinking caret would add frames to the earlier counts.
    /// </summary>
    [WindowFact]
    public void A_resting_window_runs_no_frames_until_a_timer_work_from_another_thread_input_or_its_caret_needs_one()
    {
        XdoTool.Require();
        // Frames run unpaced here: a loop that does not rest runs hundreds of them in the waits below.
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        TextInput? field = null;
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            o.AddComponent<Image>().Color = Red;
            field = new SceneObject("Field", root) { LocalPosition = new Vector3(0, -350, 0), Size = new Vector2(600, 100) }.AddComponent<TextInput>();
        });
        w.RunFrames(5);

        var fired = false;
        w.Host.Scheduler.AddDelayed(() => fired = true, 0.3);
        var frames = w.RunResting(() => fired, "the timer");
        Assert.True(frames <= 3, $"{frames} frames ran while waiting 0.3 s for a timer");

        var posted = false;
        // The callback runs on a pool thread and only posts; the flag is set when the scheduler
        // runs the posted work. The infinite period makes the timer fire once, and the using block
        // keeps it alive until the wait is over.
        using (new Timer(_ => w.Host.Scheduler.Post(() => posted = true), null, TimeSpan.FromSeconds(0.3), Timeout.InfiniteTimeSpan))
            frames = w.RunResting(() => posted, "the posted work");
        Assert.True(frames <= 3, $"{frames} frames ran while waiting for work posted from another thread");

        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");
        // Started without waiting, so the window's loop is resting when the pointer moves. xdotool
        // counts y from the top and the input from the bottom, so 600 arrives as 1080 - 600 = 480.
        var move = XdoTool.RunAsync($"mousemove --window {id} 900 600");
        // The pointer's arrival is what wakes the window (xdotool's own end is no event for it).
        frames = w.RunResting(() => w.Host.Input.PointerPosition == new Vector2(900, 1080 - 600), "the pointer's arrival");
        Assert.True(move.Wait(TimeSpan.FromSeconds(10)), "xdotool did not end");

        // A focused field's caret turns on and off twice a second: per turn a frame that draws it and
        // one that presents it and rests, and at most one more woken by a wake that came late.
        field!.ActivateInputField();
        // Gets the drawing caused by the new focus out of the way, so that the count below holds
        // the caret's turns alone.
        w.RunFrames(3);
        var drawn = w.Host.DrawnFrames;
        var done = false;
        w.Host.Scheduler.AddDelayed(() => done = true, 1.6);
        frames = w.RunResting(() => done, "the caret's blinks");
        // A turn about every half second gives 1.6 / 0.5 = 3.2 turns, so 3 or 4 drawings depending
        // on where in its cycle the caret was.
        Assert.InRange(w.Host.DrawnFrames - drawn, 3, 4);
        // Three frames for each turn and three to spare: 12 for 3 turns, 15 for 4.
        Assert.True(frames <= 3 * (w.Host.DrawnFrames - drawn) + 3, $"{frames} frames ran for {w.Host.DrawnFrames - drawn} turns of the caret");
    }

    [WindowFact]
    public void A_window_asks_the_X_server_about_the_pointer_only_while_its_button_is_held()
    {
        XdoTool.Require();
        using var w = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Title = Title });
        w.Show("Rest", root =>
        {
            var o = new SceneObject("Panel", root) { Size = new Vector2(600, 400) };
            o.AddComponent<Image>().Color = Red;
        });
        var id = XdoTool.WindowId(Title) ?? throw new InvalidOperationException("the window was not found");

        // The pointer moving without a button reaches the window through its own input poll alone.
        var move = XdoTool.RunAsync($"mousemove --window {id} 300 300 mousemove --window {id} 900 600");
        Assert.True(w.RunUntil(() => move.IsCompleted && w.Host.Input.PointerPosition == new Vector2(900, 1080 - 600)), "the pointer did not arrive");
        // The count runs from the window's opening, so start-up and both movements must have
        // passed without a query.
        Assert.Equal(0, w.Backend.PointerQueries);

        var press = XdoTool.RunAsync("mousedown 1");
        // Waits for the held state and the first query together, with xdotool ended, since the
        // press reaches the window some frames after the command starts.
        Assert.True(w.RunUntil(() => press.IsCompleted && w.Host.Input.PointerHeld && w.Backend.PointerQueries > 0), "a held button was not sampled");
        // The button's state belongs to the X server, not to this window, so letting go also keeps
        // it from staying pressed for later tests.
        var release = XdoTool.RunAsync("mouseup 1");
        Assert.True(w.RunUntil(() => release.IsCompleted && !w.Host.Input.PointerHeld), "the button was not let go");
    }
}
