using System.Numerics;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>The notepad in a real 1920 x 1080 window: a pen stroke drawn with real pointer input, a sticker, and the page capture.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWindowTests
{
    [WindowFact]
    public void A_real_drag_draws_black_on_the_page_and_the_capture_is_the_page_region_of_the_screen()
    {
        XdoTool.Require();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-window-" + Guid.NewGuid().ToString("N"));
        var services = new AppServices();
        services.UseDataDirectory(data, tryKeyring: false);
        try
        {
            using var w = new WindowTestHost(1920, 1080, new Engine.Raylib.RaylibBackendOptions { Title = "Pelomar drawing test" });
            services.AssetPath = w.Host.Resources.AssetRoot;
            services.AttachTo(w.Host);
            CoreTemplates.Register(w.Host.Resources);
            WorksheetSceneLayout.Register(w.Host);
            UserService.Instance!.user_type_id = UT_STAFF;
            var ws = WorksheetService.Instance!;
            ws.loadNotepadWorksheet();
            var stickerPath = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.STICKER, 1);
            Directory.CreateDirectory(Path.GetDirectoryName(stickerPath)!);
            File.Copy(Path.Combine(AppPlatform.AssetPath, "art", "rewards", "fx_star.png"), stickerPath);

            w.Host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
            w.RunFrames(5);
            var screen = w.Host.FindObjectOfType<WorksheetSceneController>()!;
            var id = XdoTool.WindowId("Pelomar drawing test");
            Assert.NotNull(id);

            // Choose the pen at the top of the tool column (layout (860, 450), window pixel (1820, 90)),
            // then drag across the page: page pixel (px, py) is window pixel (px + 200, py + 100)
            // from the bottom left, 1080 - that from the top.
            var click = XdoTool.RunAsync($"mousemove --window {id} 1820 90 mousedown 1 sleep 0.08 mouseup 1");
            Assert.True(w.RunUntil(() => click.IsCompleted, 10));
            w.RunFrames(3);
            Assert.Equal(TOOL_TYPE.PEN, ws.current_tool_type);
            // Each step of the drag waits until the window has seen it: on a busy machine a drag
            // sent all at once can end before the window has read its middle.
            void Step(string xdo, Func<InputState, bool> seen, string what)
            {
                var run = XdoTool.RunAsync(xdo);
                Assert.True(w.RunUntil(() => run.IsCompleted && seen(w.Host.Input), 15), what);
            }
            bool At(InputState input, float x, float y) => Vector2.Distance(input.PointerPosition, new Vector2(x, 1080 - y)) < 1;
            Step($"mousemove --window {id} 500 480", i => At(i, 500, 480), "the pointer at the start");
            Step("mousedown 1", i => i.PointerHeld, "the button down");
            for (var k = 1; k <= 12; k++)
            {
                var x = 500 + 50 * k;
                Step($"mousemove --window {id} {x} 480", i => At(i, x, 480) && i.PointerHeld, "the pointer dragged to " + x);
            }
            Step("mouseup 1", i => !i.PointerHeld, "the button up");
            w.RunFrames(3);
            Assert.True(ws.is_touched);

            screen.createSticker(1, new Vector3(400, -250, 0), false);
            byte[]? capture = null;
            Operation.Start(screen.Owner, async () => capture = await screen.capturePage());
            Assert.True(w.RunUntil(() => capture != null, 10));
            var shot = w.Capture();
            WindowTestHost.Save(shot, "drawing-notepad-stroke-and-sticker");
            var page = ImageCodec.Decode(capture)!;
            WindowTestHost.Save(page, "drawing-notepad-capture");

            // The stroke: black along page row 500 from x 300 to 900, and not far above it.
            for (var px = 310; px <= 890; px += 20)
                Assert.True(WindowTestHost.Near(shot.GetPixel(px + 200, 600), Color32.Black, 8), $"stroke pixel at page x {px}: {shot.GetPixel(px + 200, 600)}");
            Assert.False(WindowTestHost.Near(shot.GetPixel(600 + 200, 600 + 40), Color32.Black, 40));
            // The sticker (a yellow star) is on the page where it was placed.
            var star = shot.GetPixel(960 + 400, 540 - 250);
            Assert.True(star.R > 200 && star.G > 170 && star.B < 90, $"sticker pixel {star}");

            // The composed page matches the page region of the screen.
            Assert.Equal((1520, 980), (page.Width, page.Height));
            // The handed-in page is what the window shows of the page, except the tool panel that
            // pops up over the page's bottom edge: that is screen furniture, not the child's work.
            var mismatches = new List<string>();
            for (var y = 250; y < 980; y += 5)
                for (var x = 0; x < 1520; x += 5)
                    if (!WindowTestHost.Near(page.GetPixel(x, y), shot.GetPixel(x + 200, y + 100), 2))
                        mismatches.Add($"({x}, {y}) page {page.GetPixel(x, y)} screen {shot.GetPixel(x + 200, y + 100)}");
            Assert.True(mismatches.Count == 0, mismatches.Count + " differ: " + string.Join("; ", mismatches.Take(6)));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* temp */ }
        }
    }

    [WindowFact]
    public void On_a_4_to_3_window_the_handed_in_page_is_still_the_full_page()
    {
        XdoTool.Require();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-window-" + Guid.NewGuid().ToString("N"));
        var services = new AppServices();
        services.UseDataDirectory(data, tryKeyring: false);
        try
        {
            using var w = new WindowTestHost(1440, 1080, new Engine.Raylib.RaylibBackendOptions { Title = "Pelomar letterbox test" });
            services.AssetPath = w.Host.Resources.AssetRoot;
            services.AttachTo(w.Host);
            CoreTemplates.Register(w.Host.Resources);
            WorksheetSceneLayout.Register(w.Host);
            UserService.Instance!.user_type_id = UT_STAFF;
            WorksheetService.Instance!.loadNotepadWorksheet();
            w.Host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
            w.RunFrames(5);
            var screen = w.Host.FindObjectOfType<WorksheetSceneController>()!;
            screen.tool_bar_ctrl!.onButton1Click();
            w.RunFrames(2);

            // 1440 x 1080 fills the window with the 1728 x 1296 layout at 5/6: the page is 1266 x 817 at (87, 263), its top the window's.
            var rect = PageCapture.ScreenRect(w.Host.Camera);
            Assert.Equal(new PixelRect(87, 263, 1266, 817), rect);
            var id = XdoTool.WindowId("Pelomar letterbox test");
            var drag = XdoTool.RunAsync($"mousemove --window {id} 400 500 mousedown 1 sleep 0.05 mousemove --window {id} 700 500 sleep 0.05 mousemove --window {id} 1000 500 sleep 0.05 mouseup 1");
            Assert.True(w.RunUntil(() => drag.IsCompleted, 15));
            w.RunFrames(3);

            byte[]? capture = null;
            Operation.Start(screen.Owner, async () => capture = await screen.capturePage());
            Assert.True(w.RunUntil(() => capture != null, 10));
            var shot = w.Capture();
            WindowTestHost.Save(shot, "drawing-letterbox-4x3");
            var page = ImageCodec.Decode(capture)!;
            Assert.Equal((1520, 980), (page.Width, page.Height));
            Assert.True(WindowTestHost.Near(shot.GetPixel(700, 1080 - 500), Color32.Black, 8), "the stroke is on screen");
            // Window (700, 500 from the top) is page ((700 - 86.7) * 1.2, (580 - 263.3) * 1.2) at the page's own size.
            Assert.True(WindowTestHost.Near(page.GetPixel(736, 380), Color32.Black, 8), $"the stroke on the page: {page.GetPixel(736, 380)}");
            Assert.False(WindowTestHost.Near(page.GetPixel(736, 447), Color32.Black, 40));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* temp */ }
        }
    }
}
