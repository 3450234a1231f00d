/*
 * Checks keyboard and wheel handling by sending X input to the running app and then reading both
 * its live scene objects and its screenshots. Each test starts its own app with a fresh data
 * folder, while the school behind it is one fixture shared by the class, so what a test changes
 * there is visible to the other. Input takes effect only as frames run, so every press or wheel
 * turn is followed by a wait on the resulting state before anything is asserted. Differs backs up
 * the state checks by measuring how much of a region changed on screen.
 */
using System.Numerics;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// The desktop habits of the app with real X input in a real window: Escape answers a question
/// with its left button, the wheel scrolls a list and zooms the gallery, the arrow keys page
/// through its photos.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndToEndDesktopHabitsTests(EndToEndSchool school) : IClassFixture<EndToEndSchool>
{
    [WindowFact]
    public void Escape_answers_the_class_note_and_the_wheel_scrolls_the_attendance_list_within_its_length()
    {
        XdoTool.Require();
        using var app = EndToEndApp.Start(school);
        app.SignIn(school.Staff.Email, school.Staff.Password);
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        app.WaitForScreen("WorksheetCategoryScene");
        // The note must be up before Escape is sent, or the key would reach the screen underneath
        // and the next wait would prove nothing.
        app.Until(() => app.PopOver != null, "the one-time note showed");
        app.Key("Escape");
        app.Until(() => app.PopOver == null, "Escape closed the note");
        Assert.Equal("WorksheetCategoryScene", app.Host.CurrentScreenName);
        Assert.Equal("K1 Dolphins", app.Find("Canvas/Class_Select/Selected_Class_Text").GetComponent<Label>()!.Text);

        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        app.Click("Canvas/Side_Menu/Menu_Panel/Attendance_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        var scene = app.Screen<ClassSelectSceneController>();
        // The level dropdown is filled from this list, so choosing before it arrives would find no
        // entry.
        app.Until(() => scene.curriculum_event_list != null, "the curriculum levels came");
        app.Choose("Canvas/Curriculum_Level_Dropdown", "Level 1");
        app.Until(() => scene.student_item_list.Count == 12, "the class's twelve pupils were listed");
        var list = app.Find("Canvas/Scroll View");
        var scroll = list.GetComponent<ScrollView>()!;
        var first = scene.student_item_list[0].Owner;
        // World Y grows upwards, so a list scrolled down shows its first row at a larger Y than
        // this.
        var top = first.WorldRect.Center.Y;
        Assert.Equal(0f, scroll.ScrollOffset.Y, 1);
        var before = app.Shot("5-attendance-top");

        app.Wheel(list, -3);
        app.Until(() => scroll.ScrollOffset.Y > 0, "the wheel scrolled the list down");
        var after = app.Shot("5-attendance-scrolled");
        Assert.True(first.WorldRect.Center.Y > top, "the first row moved up");
        Assert.True(Differs(before, after, list, app) > 0.1, "the picture of the list changed");

        // Forty notches up far exceed the three turned down, so an offset of exactly 0 shows the
        // scroll stops at the top edge.
        app.Wheel(list, 40);
        app.Until(() => scroll.ScrollOffset.Y == 0, "the wheel brought the list back to its top and no further");
        Assert.Equal(top, first.WorldRect.Center.Y, 1);
    }

    [WindowFact]
    public void The_wheel_zooms_a_project_photo_between_one_and_four_and_the_arrow_keys_page_through_the_photos()
    {
        XdoTool.Require();
        using var app = EndToEndApp.Start(school);
        app.SignIn(school.Parent.Email, school.Parent.Password);
        app.Click("Canvas/Steam_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_" + (int)WS_LEVEL.PROJECTS);
        // The lambda assigns this on each poll; it stays null while the screen's controller or a
        // matching project is absent.
        WorksheetSelectItemController? project = null;
        app.Until(() => (project = app.Host.FindObjectOfType<WorksheetUnitSelectSceneController>()?.worksheet_item_list.FirstOrDefault(i => i.IsExperientialProject)) != null,
            "the projects were listed");
        app.Click(project!.Owner.Find("TitleButton")!);
        app.WaitForScreen("GalleryScene");
        var gallery = app.Screen<GallerySceneController>();
        app.Until(() => gallery.Photos.Count > 0, "the photos were laid out");
        var view = app.Find("Canvas/Scroll View");
        var scroll = view.GetComponent<ScrollView>()!;
        var before = app.Shot("5-gallery");

        app.Wheel(view, 5);
        app.Until(() => gallery.scale > 1, "the wheel zoomed in");
        // The wait above ends as soon as the scale passes 1, possibly before all five notches are
        // applied, hence a range and not exactly 1.5.
        Assert.InRange(gallery.scale, 1.05f, 1.51f); // five notches of a tenth each at most
        var zoomed = app.Shot("5-gallery-zoomed");
        Assert.True(Differs(before, zoomed, view, app) > 0.05, "the photo shows larger");

        app.Wheel(view, -20);
        app.Until(() => gallery.scale == gallery.zoom_min, "the wheel zoomed back out to the whole photo and no further");
        Assert.Equal(1f, gallery.scale);

        // Taken after zooming out, so both key presses are measured from the resting offset at
        // scale 1.
        var start = scroll.ScrollOffset.X;
        app.Key("Right");
        app.Until(() => Math.Abs(scroll.ScrollOffset.X - (start + GallerySceneController.PhotoSpacing)) < 2, "Right showed the next photo");
        app.Shot("5-gallery-next-by-key");
        app.Key("Left");
        app.Until(() => Math.Abs(scroll.ScrollOffset.X - start) < 2, "Left showed the first photo again");
    }

    /// <summary>The share of the object's drawn pixels that differ clearly between two pictures.</summary>
    private static double Differs(Texture2D a, Texture2D b, SceneObject o, EndToEndApp app)
    {
        var (centre, size) = o.WorldRect;
        // Screen pixels here count from the bottom left, as GetPixel does, so the lower corner
        // gives the smaller x and y.
        var lowLeft = app.Host.Camera.WorldToScreen(centre - size / 2);
        var topRight = app.Host.Camera.WorldToScreen(centre + size / 2);
        // The region is clipped to the first picture only, so the second must be at least as
        // large.
        int x0 = Math.Max(0, (int)lowLeft.X), y0 = Math.Max(0, (int)lowLeft.Y);
        int x1 = Math.Min(a.Width, (int)topRight.X), y1 = Math.Min(a.Height, (int)topRight.Y);
        long changed = 0, all = 0;
        // Every second pixel both ways samples a quarter of the area: a 400 x 300 region gives
        // 30,000 samples, and a share above 0.1 needs more than 3,000 changed.
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                all++;
                if (!WindowTestHost.Near(a.GetPixel(x, y), b.GetPixel(x, y), 8)) changed++;
            }
        // A region wholly outside the picture gives 0, which fails the callers' thresholds.
        return all == 0 ? 0 : changed / (double)all;
    }
}
