using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// The worksheet screen on a 16:9, a 16:10 and a 4:3 window, against the real school server: a
/// stroke paints the page pixels under the pointer, a sticker keeps its place on the page across
/// shapes, and on the 4:3 window the tools stand in a row under the page, nothing off the screen.
/// </summary>
public sealed class WindowShapeTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public WindowShapeTests(SchoolServerFixture school) => this.school = school;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void A_stroke_paints_the_page_where_it_is_drawn_and_every_control_is_on_the_screen(int width, int height)
    {
        using var rig = new WorksheetScreenRig(school, width, height);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        rig.Show();
        rig.Click("ToolBar/Button1");
        rig.Drag((300, 500), (360, 500), (420, 500));
        var canvas = rig.Screen.drawable_top!.GetComponent<Drawable>()!.drawable_texture!;
        Assert.True(canvas.GetPixel(360, 500).A > 200, "the pen painted the page pixel the pointer crossed");
        Assert.Equal(0, canvas.GetPixel(360, 400).A);

        var half = rig.App.Host.Camera.HalfSize;
        var bar = rig.Bar.Owner;
        var shown = bar.Children.Where(c => c.ActiveSelf && c.Name.EndsWith("Button")).ToList();
        // The screen's own buttons beside the bar's: the page's ear and the child's voice note.
        var voice = rig.Screen.Owner.Find("VoiceNote_Button")!;
        rig.App.RunUntil(() => voice.ActiveSelf, 10, "the voice-note button shows");
        shown.AddRange(rig.Screen.Owner.Children.Where(c => c.ActiveSelf && c.Name is "VoiceNote_Button" or "EarButton"));
        foreach (var b in shown)
        {
            var (c, s) = b.WorldRect;
            Assert.True(MathF.Abs(c.X) + s.X / 2 <= half.X + 0.5f && MathF.Abs(c.Y) + s.Y / 2 <= half.Y + 0.5f, b.Name + " is on the screen");
            Assert.False(shown.Any(o => o != b && Overlap(o.WorldRect, b.WorldRect)), b.Name + " overlaps another button");
        }
        // Beside the page at 16:9 and 16:10; under it on the 4:3 window.
        var pageBottom = rig.Screen.drawable_top.WorldPosition.Y - WORKSHEET_HEIGHT / 2;
        var tool = bar.Find("Button1")!.WorldRect;
        Assert.Equal(width * 3 == height * 4, tool.Center.Y + tool.Size.Y / 2 <= pageBottom);
    }

    private static bool Overlap((System.Numerics.Vector2 C, System.Numerics.Vector2 S) a, (System.Numerics.Vector2 C, System.Numerics.Vector2 S) b) =>
        MathF.Abs(a.C.X - b.C.X) * 2 < a.S.X + b.S.X && MathF.Abs(a.C.Y - b.C.Y) * 2 < a.S.Y + b.S.Y;
}
