/*
 * Runs the engine host frame by frame against a backend that records renders, rests, waits and
 * uploads, to pin down when a frame is drawn and when it is skipped. All tests but the animation
 * one call Build for a shared scene, and the counting ones measure with DrawnOver. Order matters:
 * the scene has to settle before a change is made, or draws left over from opening the screen
 * would be counted as the change's own. Pulse and PaintUnderPointer make their changes from inside
 * Update, which stands in for animation and drawing code.
 */
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>
/// The host draws a frame only when its picture changed (or something asked for a draw): an
/// idle screen rests, and every kind of change is drawn once, on the frame it happens.
/// </summary>
public sealed class DrawOnChangeTests
{
    private sealed class Scene
    {
        public required Label Label;
        public required Image Panel;
        public required Image Picture;
        public required Texture2D Texture;
        public required TextInput Input;
        public required Button Button;
        public int Clicks;
    }

    /// <summary>
    /// Shows a screen holding the controls the tests alter and returns handles to them. The
    /// callback given to Show fills in the scene, so it must have run before the return.
    /// </summary>
    private static Scene Build(EngineTestHost t)
    {
        Scene? scene = null;
        t.Show(root =>
        {
            var label = new SceneObject("Label", root) { Size = new Vector2(600, 80), LocalPosition = new Vector3(0, 300, 0) }.AddComponent<Label>();
            label.Text = "Hello";
            var panel = EngineTestHost.Panel(root, "Panel", -500, 0, 200, 200, new Color32(10, 120, 200));
            var texture = new Texture2D(64, 64);
            texture.Fill(Color32.White);
            texture.Apply();
            var picture = EngineTestHost.Panel(root, "Picture", 500, 0, 256, 256);
            picture.Sprite = new Sprite(texture);
            var inputObject = new SceneObject("Input", root) { Size = new Vector2(600, 100), LocalPosition = new Vector3(0, -300, 0) };
            var input = inputObject.AddComponent<TextInput>();
            // The button's click handler captures the scene it counts into, so the scene is made
            // first with Button empty and gets its button right after, before a test can read it.
            scene = new Scene { Label = label, Panel = panel, Picture = picture, Texture = texture, Input = input, Button = null! };
            var s = scene;
            scene.Button = EngineTestHost.Button(root, "Button", 0, 0, 300, 150, () => s.Clicks++);
        });
        // Lets the draws caused by opening the screen pass, so that callers start from a screen at
        // rest.
        t.Host.RunFrames(3);
        return scene!;
    }

    /// <summary>Runs frames and returns how many of them the backend drew.</summary>
    private static int DrawnOver(EngineTestHost t, int frames)
    {
        // RenderCount already includes the draws made before this call, so only the difference
        // belongs to these frames.
        var before = t.Backend.RenderCount;
        t.Host.RunFrames(frames);
        return t.Backend.RenderCount - before;
    }

    [Fact]
    public void An_idle_screen_draws_nothing_and_rests_every_frame()
    {
        using var t = new EngineTestHost();
        Build(t);
        // Draws and rests are checked separately: a frame that neither drew nor rested would pass
        // the first assertion but leave this count short of 120.
        var rests = t.Backend.RestCount;
        Assert.Equal(0, DrawnOver(t, 120));
        Assert.Equal(120, t.Backend.RestCount - rests);
        // A pointer moving over nothing that reacts changes no pixel: still nothing to draw.
        t.Backend.SetPointer(new Vector2(100, 100), false);
        t.Backend.SetPointer(new Vector2(140, 120), false);
        Assert.Equal(0, DrawnOver(t, 10));
    }

    /// <summary>
    /// Each name needs its own case in the switch below. A name without one changes nothing, and
    /// the test then fails because its frame is not drawn.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "label text", "image colour", "object moved", "object hidden", "texture pixels", "camera background",
        "far band colour", "keyboard focus ring", "window size", "window focus", "redraw requested", "end-of-frame waiter", "timer", "button pressed",
    };

    /// <summary>
    /// Proves the scene idle, makes one change, then expects one render on the next frame and none
    /// in the ten after it. The ten catch a change that keeps asking for draws, such as a button
    /// whose pointer stays down the whole time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_is_drawn_once_on_the_frame_it_happens(string change)
    {
        using var t = new EngineTestHost();
        var s = Build(t);
        Assert.Equal(0, DrawnOver(t, 5));
        var firstFrame = t.Backend.RenderCount;
        switch (change)
        {
            case "label text": s.Label.Text = "Goodbye"; break;
            case "image colour": s.Panel.Color = new Color32(200, 40, 40); break;
            case "object moved": s.Panel.Owner.LocalPosition += new Vector3(3, 0, 0); break;
            case "object hidden": s.Panel.Owner.SetActive(false); break;
            case "texture pixels": s.Texture.SetPixel(3, 3, Color32.Black); s.Texture.Apply(); break;
            case "camera background": t.Host.Camera.BackgroundColor = new Color32(1, 2, 3); break;
            case "far band colour": t.Host.Camera.FarBandColor = new Color32(1, 2, 3); break;
            case "keyboard focus ring": t.Backend.PressKey(Key.Tab); break;
            // Both sides change before the next frame runs, so the new size costs one draw, not
            // two.
            case "window size": t.Backend.ScreenWidth = 1280; t.Backend.ScreenHeight = 720; break;
            case "window focus": t.Backend.QueueInput(i => i.WindowFocused = false); break;
            case "redraw requested": t.Host.RequestRedraw(); break;
            // The callback is empty: waiting for the end of a frame is enough by itself to get
            // that frame drawn.
            case "end-of-frame waiter": t.Host.Scheduler.AtEndOfFrame(() => { }); break;
            // With a delay of 0 the callback must run within the next frame, early enough for its
            // label change to be drawn there.
            case "timer": t.Host.Scheduler.AddDelayed(() => s.Label.Text = "Later", 0); break;
            case "button pressed": t.Backend.SetPointer(t.ToScreen(Vector2.Zero), true); break;
        }
        t.Host.RunFrame();
        Assert.True(t.Host.LastFrameDrawn, change + " was not drawn on its frame");
        Assert.Equal(1, t.Backend.RenderCount - firstFrame);
        Assert.Equal(0, DrawnOver(t, 10));
    }

    public static TheoryData<string> Rests => new()
    {
        "nothing scheduled", "a timer", "a focused field", "memory to reclaim", "pointer held", "pointer moved", "work posted", "a frame drawn",
    };

    /// <summary>
    /// Sets up a situation, runs one frame and looks at what WaitWhileIdle asks of the backend: a
    /// wait without a limit, a wait up to the next thing due, or no wait.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rests))]
    public void After_a_frame_with_nothing_to_do_the_loop_waits_until_the_first_thing_scheduled(string situation)
    {
        using var t = new EngineTestHost();
        var s = Build(t);
        t.Host.RunFrames(5);
        switch (situation)
        {
            case "a timer": t.Host.Scheduler.AddDelayed(() => { }, 0.5); break;
            case "a focused field": s.Input.ActivateInputField(); t.Host.RunFrames(3); break;
            // Build runs 3 frames, then come 5 and 1 more. Eight frames after the first is 8/60 =
            // 0.133 s, which leaves about 0.867 s of the second.
            case "memory to reclaim": t.Host.ReclaimAfterScreenChangeSeconds = 1; break;
            case "pointer held": t.Backend.SetPointer(new Vector2(100, 100), true); break;
            case "pointer moved": t.Backend.SetPointer(new Vector2(140, 120), false); break;
            case "a frame drawn": s.Label.Text = "Changed"; break;
        }
        t.Host.RunFrame();
        // Posted after the frame, so that the work is still pending when the wait is considered.
        if (situation == "work posted") t.Host.Scheduler.Post(() => { });
        var waits = t.Backend.Waits.Count;
        t.Host.WaitWhileIdle();
        // Earlier frames may have left waits in the list, so only those added by this call are
        // kept.
        var waited = t.Backend.Waits.Skip(waits).ToList();
        switch (situation)
        {
            case "nothing scheduled": Assert.Equal([null], waited); break;
            // One frame has passed since the timer was set, so about 0.5 - 1/60 = 0.483 s remain.
            case "a timer": Assert.InRange(Assert.Single(waited)!.Value, 0.5 - 0.1, 0.5 + 0.01); break;
            // The caret's next turn on or off comes within 0.55 s.
            case "a focused field": Assert.InRange(Assert.Single(waited)!.Value, 0, 0.56); break;
            // A second after the last drawn frame (eight frames of 1/60 s ago).
            case "memory to reclaim": Assert.InRange(Assert.Single(waited)!.Value, 0.8, 0.9); break;
            // A pointer held or just moved, work posted and a frame just drawn must all keep the
            // loop from waiting.
            default: Assert.Empty(waited); break;
        }
    }

    [Fact]
    public void A_running_animation_draws_every_frame_and_the_screen_rests_once_it_ends()
    {
        using var t = new EngineTestHost();
        t.Show(root =>
        {
            var o = new SceneObject("Pulse", root) { Size = new Vector2(100, 100) };
            o.AddComponent<Image>();
            o.AddComponent<Pulse>().Frames = 30;
        }, "Animated");
        // Pulse moves in its first 30 updates. These 20 frames fall within them, the next 20 carry
        // it past the end, and the last 30 must be still.
        Assert.Equal(20, DrawnOver(t, 20));
        t.Host.RunFrames(20);
        Assert.Equal(0, DrawnOver(t, 30));
    }

    [Fact]
    public void A_focused_text_input_draws_its_caret_blink_and_nothing_in_between()
    {
        using var t = new EngineTestHost();
        var s = Build(t);
        s.Input.ActivateInputField();
        t.Host.RunFrames(3);
        // One second at 60 frames: the caret shows and hides once, each change drawn on one frame.
        var drawn = DrawnOver(t, 60);
        Assert.InRange(drawn, 2, 6);
        // Taking the caret away may itself need a draw, so a few frames pass before the count
        // starts.
        s.Input.DeactivateInputField();
        t.Host.RunFrames(3);
        Assert.Equal(0, DrawnOver(t, 60));
    }

    [Fact]
    public void A_stroke_applied_in_response_to_input_is_drawn_on_the_frame_whose_poll_saw_the_move()
    {
        using var t = new EngineTestHost();
        var s = Build(t);
        s.Picture.Owner.AddComponent<PaintUnderPointer>().Texture = s.Texture;
        s.Picture.Owner.AddComponent<BoxCollider>();
        t.Host.RunFrames(3);
        Assert.Equal(0, DrawnOver(t, 5));
        // The component sees the held pointer in Update, so a single frame has to poll the input,
        // change the texture, upload it and draw.
        t.Backend.SetPointer(t.ToScreen(new Vector2(500, 0)), true);
        t.Host.RunFrame();
        Assert.True(t.Host.LastFrameDrawn);
        Assert.Contains(t.Backend.Uploads, u => ReferenceEquals(u.Texture, s.Texture));
    }

    [Fact]
    public void With_drawing_on_change_off_every_frame_is_drawn()
    {
        using var t = new EngineTestHost();
        Build(t);
        // The same scene draws nothing while at rest with the default setting, so these 20 draws
        // come from the switch alone.
        t.Host.DrawOnlyOnChange = false;
        Assert.Equal(20, DrawnOver(t, 20));
    }

    [Fact]
    public void An_idle_screen_is_drawn_again_after_the_idle_redraw_interval()
    {
        using var t = new EngineTestHost();
        Build(t);
        t.Host.IdleRedrawSeconds = 0.5;
        // 60 frames of 1/60 s: about two refreshes in one second, one frame each.
        Assert.InRange(DrawnOver(t, 60), 1, 3);
    }

    [Fact]
    public void Memory_is_reclaimed_once_after_each_screen_change_when_the_screen_has_rested()
    {
        // Both reclaim settings are in place before Build, so that opening its screen counts as
        // the first screen change.
        using var t = new EngineTestHost();
        var reclaims = 0;
        t.Host.ReclaimMemory = () => reclaims++;
        t.Host.ReclaimAfterScreenChangeSeconds = 1;
        Build(t);
        t.Host.RunFrames(30);
        Assert.Equal(0, reclaims); // half a second of rest is not enough
        t.Host.RunFrames(60);
        Assert.Equal(1, reclaims);
        t.Host.RunFrames(200);
        Assert.Equal(1, reclaims); // once per screen change, not every idle second

        // A screen that keeps moving is never interrupted; once it rests, its turn comes.
        t.Show(root =>
        {
            var o = new SceneObject("Pulse", root) { Size = new Vector2(100, 100) };
            o.AddComponent<Image>();
            o.AddComponent<Pulse>().Frames = 150;
        }, "Animated");
        // The 150 moves fill all or nearly all of these frames, so a full second of rest cannot
        // have passed yet.
        t.Host.RunFrames(140);
        Assert.Equal(1, reclaims);
        // At most 10 moves are left, so at least 80 frames, or 1.33 s, are at rest: enough for one
        // reclaim.
        t.Host.RunFrames(90);
        Assert.Equal(2, reclaims);
    }

    private sealed class Pulse : Component
    {
        public int Frames;
        private int done;

        /// <summary>
        /// Grows the object by 0.01 an update, up to 1.30 for 30 frames. Past the count it returns
        /// before touching the scale, since the screen can rest only if nothing changes.
        /// </summary>
        protected internal override void Update()
        {
            if (done >= Frames) return;
            done++;
            Owner.LocalScale = new Vector3(1 + done * 0.01f, 1 + done * 0.01f, 1);
        }
    }

    private sealed class PaintUnderPointer : Component
    {
        public Texture2D? Texture;

        /// <summary>
        /// Writes the same pixel on each update while the pointer is held, wherever it is. Apply
        /// has to follow SetPixel for the change to reach the upload.
        /// </summary>
        protected internal override void Update()
        {
            if (Texture == null || !Host.Input.PointerHeld) return;
            Texture.SetPixel(10, 10, new Color32(0, 0, 0));
            Texture.Apply();
        }
    }
}
