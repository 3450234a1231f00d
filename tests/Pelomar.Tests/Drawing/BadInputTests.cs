/*
 * Spoils what the worksheet screen reads or writes, then checks what it falls back to. The three
 * screen tests follow one order: sign in, open a worksheet, do the damage, and only then call
 * Show, so the screen meets the damage while loading. The last test needs no screen and checks
 * only the arithmetic from a fitted camera to a window rectangle. The server fixture is shared by
 * the whole class, while each screen test builds and disposes its own rig.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>Missing and broken files, a full disk and odd submission lists on the worksheet screen: placeholders, never a crash, nothing lost.</summary>
public sealed class BadInputTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public BadInputTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// The path follows the rig's current type, level and unit, so call this only after
    /// OpenWorksheet.
    /// </summary>
    private static string CachePath(WorksheetScreenRig rig, WS_FILE_TYPE kind, int index) =>
        rig.Ws.getWorksheetFilePath(rig.Ws.selected_worksheet_type, rig.Ws.level, rig.Ws.unit, kind, index);

    [Fact]
    public void Missing_and_corrupt_pictures_show_placeholders_and_give_no_sticker()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.ALPHABET, 2, 3);
        File.Delete(CachePath(rig, WS_FILE_TYPE.WORKSHEET, 1));
        // Starts like a PNG but breaks off into junk, so a check of the first four bytes alone
        // would accept it.
        File.WriteAllBytes(CachePath(rig, WS_FILE_TYPE.WORKSHEET, 2), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        File.WriteAllText(CachePath(rig, WS_FILE_TYPE.STICKER, 1), "not a picture");
        // A wide sticker keeps its proportions in its button.
        File.WriteAllBytes(CachePath(rig, WS_FILE_TYPE.STICKER, 2), PngWriter.Encode(new byte[200 * 100 * 4], 200, 100, 4, true));
        rig.Show();

        var page = rig.Screen.page_image!.Sprite!.Texture;
        // The placeholder has the size of a real page.
        Assert.Equal((1520, 980), (page.Width, page.Height));
        Assert.Null(rig.Screen.createSticker(1, Vector3.Zero, false));
        Assert.Empty(rig.Screen.worksheet_go!.Children);
        rig.OpenStickers();
        var content = rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!;
        Assert.Null(content.Children[0].Find("Image")!.GetComponent<Image>()!.Sprite);
        // The picture is 200 x 100, so the height is scaled by 100 / 200 = 0.5 while the width
        // stays 1.
        Assert.Equal(new Vector3(1, 0.5f, 0), content.Children[1].Find("Image")!.LocalScale);

        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal((1520, 980), (rig.Screen.page_image!.Sprite!.Texture.Width, rig.Screen.page_image.Sprite.Texture.Height));
        Assert.Contains(rig.App.Logs.Lines, l => l.Message.Contains("Page 2 is missing or unreadable"));
    }

    [Fact]
    public void Drawings_that_cannot_be_written_stay_in_memory_for_the_visit()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.MATH, 4, 4);
        // A file where the page's folder should be: every write under it fails, as on a full disk.
        Directory.CreateDirectory(Path.Combine(rig.App.DataDir, "temp", "ws"));
        File.WriteAllText(Path.Combine(rig.App.DataDir, "temp", "ws", "1"), "");
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((700, 400), (760, 430));
        rig.Forward();
        Assert.Contains(rig.App.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("kept in memory"));
        // (730, 415) is the midpoint of the drag. It must be clear on page 2 and painted again on
        // return to page 1, which proves the stroke came back without a file.
        Assert.Equal(0, rig.Top.drawable_texture!.GetPixel(730, 415).A);
        rig.Back();
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(730, 415).A);
    }

    [Fact]
    public void A_page_outside_the_submission_list_is_a_page_to_draw()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1);
        rig.Ws.student_worksheet_list = [new Newtonsoft.Json.Linq.JObject { ["worksheet_index"] = 1, ["remote_file_id"] = 0, ["id"] = 5, ["mark"] = "x" }];
        rig.Show();
        Assert.Equal(WORKSHEET_SCENE_MODE.DRAW, rig.Ws.mode);
        Assert.True(rig.Screen.page_text!.ActiveSelf);
        Assert.True(rig.Screen.back_to_mark_mode);
        // The list holds an entry for page 1 only, so looking up page 7 must give null and not
        // throw.
        rig.Screen.current_worksheet_index = 7;
        Assert.Null(rig.Screen.findStudentWorksheet());
    }

    /// <summary>
    /// The expected sizes come from rounded edges, not a rounded width. At 2560 x 1600 the scale is
    /// 4/3: left 200 becomes 267 and right 1720 becomes 2293, so the width is 2026, although 1520 x
    /// 4/3 alone would round to 2027.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 200, 100, 1520, 980)]
    [InlineData(2048, 1536, 123, 375, 1802, 1161)] // 4:3: the layout 1728 x 1296, the page at its top
    [InlineData(2560, 1600, 267, 293, 2026, 1307)] // 16:10: the layout 1920 x 1200
    [InlineData(2000, 1000, 296, 93, 1408, 907)]   // pillarboxed
    public void The_capture_reads_where_the_page_is_drawn(int w, int h, int x, int y, int cw, int ch)
    {
        var (size, viewport) = CameraController.FitFor(w, h);
        var camera = new Camera(() => (w, h)) { Viewport = viewport, Size = size };
        Assert.Equal(new PixelRect(x, y, cw, ch), PageCapture.ScreenRect(camera));
    }
}
