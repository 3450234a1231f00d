/*
 * Follows the paths around the worksheets: signing out, keyboard focus, signing the website in,
 * attendance and loss of the network. Each test starts its own app, signs in by typing and waits
 * for the result of an input before it goes on. Several look past the screen as well: at
 * UserService and WorksheetService for the app's own state, at the portal through a second client,
 * and at pixels in a shot. The offline test changes the address in AppServices and must put it
 * back before it retries.
 */
using System.Net;
using System.Text.RegularExpressions;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;
using static Pelomar.WindowTests.ScreensWindowTests;

namespace Pelomar.WindowTests;

/// <summary>
/// The ways in and the ways out a family and a teacher meet, in the real window with real X
/// input against the bundled school: the grown-up check on sign-out, the website signed in by
/// its typed code, attendance on the class already chosen, and the offline list with retry.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensReachWindowTests
{
    [WindowFact]
    public void Sign_out_needs_a_two_second_hold_and_a_short_press_only_says_so()
    {
        using var app = ScreensWindowApp.Start();
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        // The help panel first: it covers the menu button, and Escape closes it.
        app.Click("Canvas/Help_Button");
        app.Until(() => app.Find("Canvas/Printable_Canvas").ActiveInHierarchy, "the help panel opened");
        app.Shot("home-help");
        app.Key("Escape");
        app.Until(() => !app.Find("Canvas/Printable_Canvas").ActiveInHierarchy, "Escape closed the help panel");
        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        app.Shot("home-side-menu-parent");

        app.Click("Canvas/Side_Menu/Menu_Panel/LogOut_Button");
        app.Until(() => app.ToastText == LogOutButtonController.HoldHint, "the hint to hold showed");
        app.Shot("sign-out-hint");
        Assert.Equal("WorksheetCategoryScene", app.Host.CurrentScreenName);
        // A user type other than 0 means that someone is signed in; after a real sign-out it reads
        // 0.
        Assert.NotEqual(0, UserService.Instance!.user_type_id);

        // From the keyboard: Tab to Sign out, then Enter held past the check.
        var signOut = app.Find("Canvas/Side_Menu/Menu_Panel/LogOut_Button").GetComponent<Button>()!;
        // Stops as soon as Sign out has the focus and gives up after 12 presses, so a broken tab
        // order fails the next check instead of looping for ever.
        for (var i = 0; i < 12 && !ReferenceEquals(app.Host.Events.Focused, signOut); i++) app.Key("Tab");
        Assert.Same(signOut, app.Host.Events.Focused);
        // The half second over HoldSeconds gives the hold time to complete while the key is still
        // down.
        app.HoldKey("Return", LogOutButtonController.HoldSeconds + 0.5);
        app.WaitForScreen("LoginScene");
        Assert.Equal(0, UserService.Instance!.user_type_id);

        // And with the pointer, once signed in again.
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened again");
        app.HoldSignOut();
        app.WaitForScreen("LoginScene");
        Assert.Equal(0, UserService.Instance!.user_type_id);
    }

    [WindowFact]
    public void Tab_rings_the_first_card_and_Enter_opens_it()
    {
        using var app = ScreensWindowApp.Start();
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Window.RunFrames(5);
        app.Key("Tab");
        // With nothing focused, or something that is no Component, the cast gives null and the
        // wait goes on.
        app.Until(() => (app.Host.Events.Focused as Component)?.Owner.Name == "Theme_Button", "Tab reached the first card");
        app.Window.RunFrames(3);
        var shot = app.Shot("home-focus-ring");
        // Going left from the card's edge: the ring's dark line, then its white line, on the backdrop.
        var card = app.Find("Canvas/Theme_Button").WorldRect;
        // Turns the middle of the card's left edge into the window point where the search for the
        // ring starts.
        var (edgeX, y) = app.WindowPoint(new System.Numerics.Vector2(card.Center.X - card.Size.X / 2, card.Center.Y));
        int? dark = null, white = null;
        // Looks up to 39 pixels out and keeps the first dark hit, then the first white hit once
        // dark has been found. Dark at 3 and white at 6 passes; white with no dark before it
        // leaves both null and fails. The row is turned over for GetPixel, which counts from the
        // bottom.
        for (var d = 0; d < 40; d++)
        {
            var c = shot.GetPixel(edgeX - d, 1080 - y);
            if (dark == null && WindowTestHost.Near(c, EventSystem.FocusRingInner, 30)) dark = d;
            if (dark != null && white == null && WindowTestHost.Near(c, EventSystem.FocusRingOuter, 20)) white = d;
        }
        Assert.True(dark != null && white != null && white > dark, $"the ring beside the card: dark at {dark}, white at {white} pixels out");
        app.Key("Return");
        app.WaitForScreen("WorksheetUnitSelectScene");
        Assert.Equal(WS_TYPE.THEME, WorksheetService.Instance!.selected_worksheet_type);
    }

    [WindowFact]
    public void The_short_code_typed_on_the_qr_screen_without_a_camera_signs_the_website_in()
    {
        // The path names a file that does not exist, with a random part to make sure of it, and
        // that is what makes the app report no camera.
        using var app = ScreensWindowApp.Start(Path.Combine(Path.GetTempPath(), "pelomar-no-camera-" + Guid.NewGuid().ToString("N") + ".png"));
        // The cookies keep this client in one portal session, so the later Status calls ask about
        // the same code that was read from the page.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() });
        var html = browser.GetStringAsync(app.Server.PortalUrl).GetAwaiter().GetResult();
        // If the page holds no such element, the group's value is empty and the pattern check that
        // follows fails at once.
        var code = Regex.Match(html, "id=\"short-code\"[^>]*>([A-Z0-9-]+)<").Groups[1].Value;
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code);

        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/ScanQR_Button");
        app.WaitForScreen("ScanQRScene");
        app.Until(() => app.Find("Canvas/No_Camera").Find("Text")!.GetComponent<Label>()!.Text == ScanQRSceneController.NoCameraFound, "the screen said there is no camera", 10);
        var none = app.Shot("qr-no-camera-found");
        Assert.True(app.ColourShare(none, app.Find("Canvas/Type_Code_Button"), Ui.AccentDark) > 0.4, "the Type a code button shows");

        app.Click("Canvas/Type_Code_Button");
        app.Until(() => app.Find("Canvas/Code_Panel").ActiveInHierarchy, "the code panel opened");
        // The code is typed as a person might type it, in small letters with a space for the dash:
        // AB12-CD34 goes in as ab12 cd34. Both forms have 9 characters, the length waited for
        // next, and the app must still match it to the portal's code.
        app.Type(code.ToLowerInvariant().Replace("-", " "));
        app.Until(() => app.Find("Canvas/Code_Panel/Card/Code_Field").GetComponent<TextInput>()!.text.Length == 9, "the code was typed");
        app.Shot("qr-typed-code");
        app.Click("Canvas/Code_Panel/Card/Code_Send_Button");
        app.Until(() => app.PopOver != null, "the sign-in was to be confirmed");
        // The portal knows of the code before the user has agreed, but must not yet count as
        // signed in; that comes after Right_Button.
        Assert.Equal("scanned", (string?)Status(browser, app)["state"]);
        app.Click(app.PopOver!.Owner.Find("Right_Button")!);
        app.WaitForScreen("WorksheetCategoryScene");
        Assert.Equal("signed_in", (string?)Status(browser, app)["state"]);
    }

    [WindowFact]
    public void Attendance_opens_on_the_class_already_chosen_and_a_press_on_a_name_ticks()
    {
        using var app = ScreensWindowApp.Start();
        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.PopOver != null, "the assignment prompt showed");
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);

        app.Click("Canvas/Menu_Button");
        app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        app.Click("Canvas/Side_Menu/Menu_Panel/Attendance_Button");
        app.WaitForScreen("ClassSelectScene");
        var scene = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        // Nothing is chosen on this visit, so the levels can come only from the class picked
        // earlier.
        app.Until(() => scene.curriculum_event_list != null, "the chosen class's curriculum levels came without a choice");
        Assert.Equal("K1 Dolphins", app.Find("Canvas/Class_Dropdown").GetComponent<Dropdown>()!.captionText!.Text);
        // The level may already be filled in along with the class, so it is chosen by hand only
        // when no pupils are listed.
        if (scene.student_item_list.Count == 0) app.Choose("Canvas/Curriculum_Level_Dropdown", "Level 1");
        app.Until(() => scene.student_item_list.Count > 0, "the pupils were listed");
        var info = app.Find("Canvas/Attendance_Info").GetComponent<Label>()!;
        Assert.StartsWith(DateTime.Now.ToString("dddd d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture), info.Text);

        // The bundled school records absent and late: a row's Absent marks the pupil so.
        Assert.True(scene.status_attendance, "the school records absent and late");
        // A pupil not yet absent is needed, as the press must raise the count by one. The count is
        // taken before the press: with 2 absent already, the label has to say 3 absent.
        var row = scene.student_item_list.First(r => r.attendance_status != "absent");
        var before = scene.student_item_list.Count(r => r.attendance_status == "absent");
        var absent = row.Owner.Find("Attendance_Buttons/Absent_Button")!;
        app.Click(absent);
        app.Until(() => row.attendance_status == "absent" && row.saved, "a press on Absent marked the pupil absent");
        app.Until(() => info.Text.Contains($"{before + 1} absent"), "the count followed");
        var shot = app.Shot("attendance-chosen-class");
        Assert.True(app.ColourShare(shot, absent, StudentItemController.AbsentColour) > 0.4, "Absent shows chosen");
    }

    [WindowFact]
    public void Offline_the_unit_list_offers_the_worksheets_on_the_device_and_retry_brings_the_rest()
    {
        using var app = ScreensWindowApp.Start();
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Theme_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        // Opening unit 2 brings its pages onto the device.
        app.Click(Items(app).First(i => i.unit == 2).Owner.Find("TitleButton")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        app.Window.RunFrames(10);

        var services = AppServices.Of(app.Host);
        var online = services.MainUrl;
        // From here the app's requests go to a loopback port without a school, which acts as a
        // lost network. Unit 2 had to be opened before this, while its pages could still be
        // fetched.
        services.MainUrl = "http://127.0.0.1:9/php/api/";
        try
        {
            app.Open("WorksheetUnitSelectScene");
            app.Click("Canvas/Level_Buttons/Level_Button_1");
            app.Until(() => app.Find("Canvas/Offline_Panel").ActiveInHierarchy, "the offline note showed", 20);
            // One item, since this test opened one worksheet; the unit number then proves that it
            // is that one.
            app.Until(() => Items(app).Length == 1, "the saved worksheet was listed");
            Assert.Equal(2, Items(app)[0].unit);
            var shot = app.Shot("units-offline");
            Assert.True(app.ColourShare(shot, app.Find("Canvas/Offline_Panel/Retry_Button"), Ui.AccentDark) > 0.4, "the retry button shows");
        }
        finally { services.MainUrl = online; }

        app.Click("Canvas/Offline_Panel/Retry_Button");
        app.Until(() => Items(app).Length == 5, "the whole list came back");
        Assert.False(app.Find("Canvas/Offline_Panel").ActiveSelf);
        app.Shot("units-offline-retried");
    }
}
