using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// A quick zig-zag drawn with real X input keeps its corners, though the pointer turns several
/// times while one frame of the full-size window is drawn in software.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StrokeShapeWindowTests
{
    [WindowFact]
    public void A_quick_zig_zag_keeps_its_corners()
    {
        XdoTool.Require();
        var data = Path.Combine(Path.GetTempPath(), "pelomar-window-" + Guid.NewGuid().ToString("N"));
        var services = new AppServices();
        services.UseDataDirectory(data, tryKeyring: false);
        try
        {
            using var w = new WindowTestHost(1920, 1080, new Engine.Raylib.RaylibBackendOptions { Title = "Pelomar stroke test" });
            services.AssetPath = w.Host.Resources.AssetRoot;
            services.AttachTo(w.Host);
            CoreTemplates.Register(w.Host.Resources);
            WorksheetSceneLayout.Register(w.Host);
            UserService.Instance!.user_type_id = UT_STAFF;
            WorksheetService.Instance!.loadNotepadWorksheet();
            w.Host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
            w.RunFrames(5);
            Scribbet.Drawable.Pen_Width = 6;

            // Window points from the top left: turns 40 px apart, 200 px high, about 10 ms apart.
            var corners = Enumerable.Range(0, 16).Select(i => (X: 400 + 40 * i, Y: i % 2 == 0 ? 600 : 400)).ToArray();
            var id = XdoTool.WindowId("Pelomar stroke test");
            var moves = string.Join(" ", corners.Skip(1).Select(c => $"mousemove --window {id} {c.X} {c.Y} sleep 0.008"));
            var drag = XdoTool.RunAsync($"mousemove --window {id} {corners[0].X} {corners[0].Y} sleep 0.05 mousedown 1 sleep 0.05 {moves} sleep 0.05 mouseup 1");
            Assert.True(w.RunUntil(() => drag.IsCompleted, 15));
            w.RunFrames(3);
            var shot = w.Capture();
            WindowTestHost.Save(shot, "drawing-zig-zag");
            // Read once a frame, about half the turns are cut off; a busy machine may still lose a few.
            var missed = corners.Where(c => !WindowTestHost.Near(shot.GetPixel(c.X, 1080 - c.Y), Color32.Black, 10)).ToArray();
            Assert.True(missed.Length <= 3, "corners lost: " + string.Join(", ", missed));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* temp */ }
        }
    }
}
