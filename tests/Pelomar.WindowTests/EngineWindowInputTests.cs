/*
 * Drives a real window with xdotool while the test's own thread keeps the frame loop running, and
 * checks that clicks, keys and clipboard text arrive. Other tests open the backend where a sound
 * device or a display is absent, or full screen. Windows come from WindowTestHost and are closed
 * by using, and the shared collection keeps these tests from running side by side. That matters
 * because the DISPLAY variable, the log sinks and the X desktop are shared by whatever runs in the
 * process.
 */
using System.Diagnostics;
using System.Numerics;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;

namespace Pelomar.WindowTests;

/// <summary>Real X input (xdotool) reaching engine controls through the Raylib window, and audio without a sound card.</summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowInputTests
{
    [WindowFact]
    public void A_real_mouse_click_and_typing_reach_a_button_and_a_text_field()
    {
        XdoTool.Require();
        // The title is the key by which XdoTool.WindowId finds this window below, so the two
        // strings must stay the same.
        using var w = new WindowTestHost(1280, 720, new RaylibBackendOptions { Title = "Pelomar input test" });
        var clicks = 0;
        TextInput? field = null;
        w.Show("Input", root =>
        {
            // Upper-left quarter of the layout: a wrong y flip would miss it.
            var b = new SceneObject("Button", root) { LocalPosition = new Vector3(-480, 270, 0), Size = new Vector2(300, 200) };
            b.AddComponent<Image>().Color = new Color32(102, 204, 255);
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
            field = TextInput.Create(root, "Field", 300, -270, 600, 100);
        });
        w.RunFrames(3);
        var id = XdoTool.WindowId("Pelomar input test");
        Assert.False(string.IsNullOrEmpty(id), "window not found by xdotool");

        // Layout (-480, 270) on a 1280 x 720 window: pixel (320, 180) from the top left.
        var run = XdoTool.RunAsync($"mousemove --window {id} 320 180 mousedown 1 sleep 0.08 mouseup 1");
        // xdotool runs beside the test because the window sees its input only while frames run,
        // and RunUntil supplies them. Waiting for run.IsCompleted as well keeps the next xdotool
        // command from overlapping this one.
        Assert.True(w.RunUntil(() => clicks == 1 && run.IsCompleted, 10), $"clicks {clicks}");

        // The field at layout (300, -270): pixel (840, 540).
        run = XdoTool.RunAsync($"mousemove --window {id} 840 540 mousedown 1 sleep 0.08 mouseup 1");
        // Focus has to be on the field before the typing starts, or the keys would go nowhere.
        Assert.True(w.RunUntil(() => run.IsCompleted && w.Host.Events.Focused == field, 10));
        run = XdoTool.RunAsync($"type --window {id} --delay 40 anna");
        Assert.True(w.RunUntil(() => run.IsCompleted && field!.text == "anna", 10), $"typed '{field!.text}'");
        // From "anna", BackSpace at the end leaves "ann", Home moves the caret to the front and
        // Delete takes the first letter, leaving "nn". The result is right only if the three keys
        // arrive in this order.
        run = XdoTool.RunAsync($"key --window {id} --delay 60 BackSpace Home Delete");
        Assert.True(w.RunUntil(() => run.IsCompleted && field.text == "nn", 10), $"edited '{field.text}'");
    }

    [WindowFact]
    public void Without_a_ready_sound_device_one_warning_is_logged_and_clips_play_nothing()
    {
        var log = new MemoryLogSink();
        // The sink is added before the window exists, so that a warning logged while the audio
        // device is opened is caught, and finally takes it out of the shared log again.
        Log.AddSink(log);
        try
        {
            using var w = new WindowTestHost(640, 360, new RaylibBackendOptions { EnableAudio = true });
            var audio = w.Backend.Audio;
            if (audio.IsReady) return; // a machine with a sound device: nothing to check here
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("audio device", StringComparison.OrdinalIgnoreCase));
            var clip = audio.LoadClip(SilentWav(), "beep");
            Assert.NotNull(clip);
            audio.Play(clip!);
            Assert.False(audio.IsPlaying(clip!));
            w.RunFrames(2);
        }
        finally { Log.RemoveSink(log); }
    }

    [WindowFact]
    public void Without_a_display_the_backend_refuses_with_a_clear_message_instead_of_crashing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // The variable belongs to the whole process, so finally restores it even when an
            // assertion fails. Without that, the window opened at the end and those of later tests
            // would be refused too.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.Contains("DISPLAY", DisplayCheck.Problem());
            var e = Assert.Throws<InvalidOperationException>(() => new RaylibBackend());
            Assert.Contains("xvfb-run", e.Message);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", display); }
        // The refused attempt leaves nothing behind: a window opens normally afterwards.
        using var w = new WindowTestHost(640, 360);
        Assert.Equal(640, w.Backend.ScreenWidth);
    }

    [WindowFact]
    public void The_clipboard_round_trips_Unicode_and_a_full_screen_window_takes_the_monitor()
    {
        // The block closes the first window before the full-screen one opens.
        using (var w = new WindowTestHost(640, 360))
        {
            w.Backend.SetClipboardText("王小明 Zoë");
            w.RunFrames(2);
            Assert.Equal("王小明 Zoë", w.Backend.GetClipboardText());
        }
        using var full = new WindowTestHost(1920, 1080, new RaylibBackendOptions { Fullscreen = true });
        Assert.Equal((1920, 1080), (full.Backend.ScreenWidth, full.Backend.ScreenHeight));
    }

    private static byte[] SilentWav()
    {
        // A WAV file of 44 header bytes and 1600 zero bytes of sound: 800 samples of 16 bits at
        // 8000 a second, a tenth of a second of silence.
        var b = new byte[44 + 1600];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, so it is 36 header bytes plus the data.
        BitConverter.GetBytes(36 + 1600).CopyTo(b, 4);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(b, 16);
        BitConverter.GetBytes((short)1).CopyTo(b, 20);
        BitConverter.GetBytes((short)1).CopyTo(b, 22);
        BitConverter.GetBytes(8000).CopyTo(b, 24);
        // Bytes a second: 8000 samples x 1 channel x 2 bytes. It must agree with the rate,
        // channels and sample size around it.
        BitConverter.GetBytes(16000).CopyTo(b, 28);
        BitConverter.GetBytes((short)2).CopyTo(b, 32);
        BitConverter.GetBytes((short)16).CopyTo(b, 34);
        "data"u8.CopyTo(b.AsSpan(36));
        BitConverter.GetBytes(1600).CopyTo(b, 40);
        return b;
    }
}
