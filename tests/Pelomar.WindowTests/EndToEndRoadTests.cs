using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.SchoolServer;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// One school day through the app as the program installs it, with real X input in a real window:
/// the teacher assigns a worksheet, the child draws on it and sends the page, and the teacher
/// opens that very page, sees the child's stroke and marks it Excellent, which the child's
/// worksheet list then carries; the family then finds that page and mark in the school portal, and
/// a mark the teacher gives in the portal is the one the app shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndToEndRoadTests(EndToEndSchool school) : IClassFixture<EndToEndSchool>
{
    // The stroke goes across the middle of the page, in window pixels from the top left; the page
    // hangs from the top of a 1920 x 1080 window, so window (x, y) is page pixel (x - 200, y).
    private static readonly (int X, int Y)[] Stroke = Enumerable.Range(0, 13).Select(i => (500 + 50 * i, 480)).ToArray();
    private const int StrokeCheckX = 800;
    private const int StrokeCheckY = 1080 - 480; // the same point, rows counted from the bottom

    [WindowFact]
    public void The_teacher_assigns_the_child_draws_and_sends_a_page_and_the_teacher_marks_that_page_excellent()
    {
        XdoTool.Require();
        var inspector = school.Server.Inspector;
        var (staff, parent) = (school.Staff, school.Parent);
        var worksheetId = inspector.FindWorksheetId((int)WS_TYPE.THEME, 1, 1);
        Assert.False(inspector.IsAssigned(worksheetId, parent.ClassId));
        using var app = EndToEndApp.Start(school);

        // The teacher chooses the child's class and assigns Theme, level 1, unit 1 to it.
        Shows(app, app.Shot("1-login"), app.Find("Canvas/LoginPanel/Login_Button"), Ui.AccentDark);
        app.SignIn(staff.Email, staff.Password);
        Shows(app, app.Shot("1-home-staff"), app.Find("Canvas/Theme_Button"), Theme);
        ChooseClass(app);
        OpenLevel(app, "Canvas/Theme_Button", 1);
        Shows(app, app.Shot("1-units-theme-level1"), Items(app)[0].Owner, Theme);
        var item = Items(app).First(i => i.unit == 1);
        app.Click(item.Owner.Find("AssignButton")!);
        AssignPanel? panel = null;
        app.Until(() => (panel = app.Host.FindObjectOfType<AssignPanel>()) is { pupils.Count: > 0 }, "the assign panel listed the class");
        var assign = panel!.Owner.Find("Card/Assign_Button")!;
        Shows(app, app.Shot("1-assign-panel"), assign, ScreenKit.CategoryColours(WS_TYPE.MATH).Primary);
        app.Click(assign);
        app.Until(() => app.ToastText == "Worksheet assigned successfully.", "the assignment was confirmed");
        Assert.True(inspector.IsAssigned(worksheetId, parent.ClassId));
        app.Click("Canvas/Menu_Button");
        app.WaitForScreen("WorksheetCategoryScene");
        app.SignOut();

        // The child opens it, draws a stroke with the pen, pages on and goes home; the page is sent.
        app.SignIn(parent.Email, parent.Password);
        Shows(app, app.Shot("2-home-parent"), app.Find("Canvas/Theme_Button"), Theme);
        OpenLevel(app, "Canvas/Theme_Button", 1);
        DrawOnUnit1(app, "2-worksheet");
        app.Click(app.Root.FindDeep("RightButton")!);
        app.UntilPageShown("Page 2 of ");
        app.Click(app.Root.FindDeep("MenuButton")!);
        app.WaitForScreen("WorksheetCategoryScene");
        SubmittedPage? sent = null;
        app.Until(() => (sent = inspector.SubmittedPages(parent.StudentId, worksheetId).FirstOrDefault(p => p.WorksheetIndex == 1)) != null, "the server held page 1", 30);
        Assert.Null(sent!.Mark);
        Assert.True(StoredPageHasStroke(app, sent.RemoteFileId), "the stored page carries the child's stroke");
        app.Until(() => UploadOutbox.Instance?.PendingCount() == 0, "the outbox was empty");
        app.SignOut("2-side-menu-parent");

        // The teacher opens the hand-ins of that worksheet, sees the child's stroke and marks it Excellent.
        app.SignIn(staff.Email, staff.Password);
        if (app.Find("Canvas/Class_Select/Selected_Class_Text").GetComponent<Label>()!.Text != "K1 Dolphins") ChooseClass(app);
        DismissPrompt(app);
        OpenLevel(app, "Canvas/Theme_Button", 1);
        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("MarkButton")!);
        app.WaitForScreen("ClassSelectScene");
        var list = app.Screen<ClassSelectSceneController>();
        app.Until(() => list.student_item_list.Count > 0, "the pupils who handed in were listed");
        Shows(app, app.Shot("3-handed-in"), list.student_item_list[0].Owner.Find("Button")!, Ui.Accent);
        // Those who handed in come first, with their pages; the class's other pupils follow, marked as not handed in.
        app.Until(() => list.student_item_list.Count > 1, "the pupils who have not handed in followed");
        Assert.Equal([parent.StudentId], list.student_item_list.Where(r => r.Owner.Find("Button")!.ActiveSelf).Select(r => r.student_id));
        Assert.Equal(ClassSelectSceneController.NotHandedIn, list.student_item_list[^1].Owner.Find("Status")!.GetComponent<Label>()!.Text);
        app.Click(list.student_item_list[0].Owner.Find("Button")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        var sheet = app.Screen<WorksheetSceneController>();
        app.UntilMarkingPageShown(sheet, 1);
        // The child's layer arrives after the page; frames that draw nothing new take no time, so
        // the wait is for the picture, not for a number of frames.
        app.Until(() => Dark(app.Window.Capture().GetPixel(StrokeCheckX, StrokeCheckY)), "the child's stroke was drawn on the page", 20);
        var marking = app.Shot("3-marking");
        Assert.True(Dark(marking.GetPixel(StrokeCheckX, StrokeCheckY)), "the teacher sees the child's stroke: " + marking.GetPixel(StrokeCheckX, StrokeCheckY));
        var excellent = app.Root.FindDeep("ToolBar")!.Find("Button4")!;
        Assert.Equal("Excellent", excellent.Find("Text")?.GetComponent<Label>()?.Text);
        app.Click(excellent);
        app.Until(() => sheet.tool_bar_ctrl!.rank == (int)MARK_RANK.EXCELLENT, "Excellent was chosen");
        app.Shot("3-marked-excellent");
        Assert.Contains("Excellent", app.Root.FindDeep("ToolBar")!.Find("Grade")!.GetComponent<Label>()!.Text);
        app.Click(app.Root.FindDeep("MenuButton")!);
        app.WaitForScreen("ClassSelectScene");
        list = app.Screen<ClassSelectSceneController>();
        app.Until(() => list.student_item_list.Count > 0, "back on the class list");
        Shows(app, app.Shot("3-class-list-after"), list.student_item_list[0].Owner.Find("Button")!, Ui.Accent);

        app.Until(() => inspector.SubmittedPages(parent.StudentId, worksheetId).First(p => p.WorksheetIndex == 1).Mark == (int)MARK_RANK.EXCELLENT, "the server held the mark");
        var fileList = ParentFileList(worksheetId).GetAwaiter().GetResult();
        var page1 = fileList.First(f => (int?)f["worksheet_index"] == 1);
        Assert.Equal((int)MARK_RANK.EXCELLENT, (int?)page1["mark"]);

        // The family opens the school portal in a desktop's browser (which shows a page at full size
        // as handed in) and signs it in by its QR code, as the app's scanner reads it; there is that
        // very page, with the child's stroke and the Excellent.
        HeadlessChromium.Require();
        using var browser = HeadlessChromium.Open(school.Server.PortalUrl, 1920, 1080);
        SignInPortal(browser, "student_parent_pm.php", school.TokenOf(parent.Email, parent.Password).GetAwaiter().GetResult(), parent.Email);
        var submission = sent!.SubmissionId;
        var link = $"a.pic[href=\"/portal/page/{submission}\"]";
        HeadlessChromium.Until(() => browser.Text($"(() => {{ const a = document.querySelector('{link}'); const i = a && a.querySelector('img');"
            + " return i && i.complete && i.naturalWidth > 0 && a.closest('li').textContent.includes('Excellent') ? 'shown' : null; })()") == "shown",
            20, "the portal listed page 1 as a picture marked Excellent");
        SavePicture("e2e-6-portal-worksheets", browser.Picture());
        browser.Text($"document.querySelector('{link}').click()");
        HeadlessChromium.Until(() => browser.Text("(() => { const i = document.querySelector('figure.full img'); return i && i.complete && i.naturalWidth === 1520 ? 'loaded' : null; })()") == "loaded",
            20, "the page opened at full size");
        Assert.Contains("Excellent", browser.Text("document.querySelector('figure.full').textContent"));
        var ink = browser.Text("(() => { const i = document.querySelector('figure.full img'); const c = document.createElement('canvas'); c.width = i.naturalWidth; c.height = i.naturalHeight;"
            + $" const g = c.getContext('2d'); g.drawImage(i, 0, 0); const d = g.getImageData({StrokeCheckX - 200}, {Stroke[0].Y - 3}, 1, 7).data;"
            + " let dark = 0; for (let k = 0; k < d.length; k += 4) if (d[k] < 60 && d[k + 1] < 60 && d[k + 2] < 60 && d[k + 3] > 200) dark++; return String(dark); })()");
        Assert.True(int.Parse(ink ?? "0") > 0, "the portal's picture of the page shows the child's stroke");
        SavePicture("e2e-6-portal-page", browser.Picture());

        // The teacher changes that mark to Very Good in the portal; the app, opening the page again, shows Very Good.
        using var desk = HeadlessChromium.Open(school.Server.PortalUrl);
        SignInPortal(desk, "staff_pm.php", school.TokenOf(staff.Email, staff.Password).GetAwaiter().GetResult(), staff.Email);
        desk.Text($"location.href = '/portal/class/{parent.ClassId}/pupil/{parent.StudentId}/worksheet/{worksheetId}'");
        const string VeryGood = "document.querySelector('#page-1 button[value=\"3\"]')";
        HeadlessChromium.Until(() => desk.Text($"{VeryGood} ? 'shown' : null") == "shown", 20, "the pupil's pages opened in the portal");
        desk.Text($"{VeryGood}.click()");
        HeadlessChromium.Until(() => desk.Text($"document.readyState === 'complete' && {VeryGood}?.getAttribute('aria-pressed') === 'true' ? 'given' : null") == "given",
            20, "the portal showed Very Good as given");
        Assert.Equal((int)MARK_RANK.VERY_GOOD, inspector.SubmittedPages(parent.StudentId, worksheetId).First(p => p.WorksheetIndex == 1).Mark);
        app.Click(list.student_item_list[0].Owner.Find("Button")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        sheet = app.Screen<WorksheetSceneController>();
        app.UntilMarkingPageShown(sheet, 1);
        app.Until(() => app.Root.FindDeep("ToolBar")!.Find("Grade")!.GetComponent<Label>()!.Text.Contains("Very Good"), "the app showed the portal's Very Good");
        app.Shot("6-app-shows-portal-mark");
    }

    /// <summary>Signs a portal page in by its QR code, as the app's scanner reads it, with the two requests the app sends.</summary>
    private void SignInPortal(HeadlessChromium browser, string script, string token, string email)
    {
        string? qr = null;
        HeadlessChromium.Until(() => (qr = browser.Text("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? i.src : null; })()")) != null,
            20, "the portal showed its QR code");
        var lgtoken = ReadQr(ImageCodec.Decode(Convert.FromBase64String(qr![(qr.IndexOf(',') + 1)..]))!);
        foreach (var step in new[] { "update_qr_login", "confirm_qr_login" })
            Assert.Equal(20000, (int?)school.Post(script, new JObject { ["access_token"] = token, ["key"] = step, ["data"] = new JObject { ["lgtoken"] = lgtoken } }).GetAwaiter().GetResult()["code"]);
        HeadlessChromium.Until(() => browser.Text("document.getElementById('signed-in')?.textContent")?.Contains(email) == true, 20, "the portal was signed in");
    }

    /// <summary>
    /// The text of the QR code in a picture, read by the app's own decoder (top-down RGBA rows) as
    /// its scanner would from the camera's frames: the same picture up to one plain-code pass.
    /// </summary>
    private static string ReadQr(Texture2D picture)
    {
        var rgba = new byte[picture.Width * picture.Height * 4];
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, picture.Height - 1 - y);
                var i = (y * picture.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        var decoder = new QrDecoder();
        for (var frame = 0; frame < QrDecoder.PurePassEvery; frame++)
            if (decoder.Decode(rgba, picture.Width, picture.Height) is { } text) return text;
        throw new InvalidOperationException("the portal's QR code did not read");
    }

    private static void SavePicture(string name, byte[] png)
    {
        Directory.CreateDirectory(WindowTestHost.ScreenshotDirectory);
        File.WriteAllBytes(Path.Combine(WindowTestHost.ScreenshotDirectory, name + ".png"), png);
    }

    [WindowFact]
    public void A_page_sent_while_the_school_is_unreachable_survives_a_confirmed_sign_out_and_arrives_after_the_next_sign_in()
    {
        XdoTool.Require();
        var server = school.Server;
        var parent = school.Parent;
        var worksheetId = server.Inspector.FindWorksheetId((int)WS_TYPE.ALPHABET, 0, 1);
        Assert.True(server.Inspector.IsAssigned(worksheetId, parent.ClassId));
        Assert.Empty(server.Inspector.SubmittedPages(parent.StudentId, worksheetId));
        using var app = EndToEndApp.Start(school);
        var stopped = false;
        try
        {
            app.SignIn(parent.Email, parent.Password);
            OpenLevel(app, "Canvas/Alphabet_Button", 0);
            DrawOnUnit1(app, "4-offline-worksheet");

            // The school goes away; the finished page waits in the outbox.
            server.StopAsync().GetAwaiter().GetResult();
            stopped = true;
            app.Click(app.Root.FindDeep("RightButton")!);
            app.UntilPageShown("Page 2 of ");
            app.Click(app.Root.FindDeep("MenuButton")!);
            app.WaitForScreen("WorksheetCategoryScene");
            app.Until(() => UploadOutbox.Instance?.PendingCount() > 0, "the page waited to be sent");

            // Signing out asks first; "No" keeps the parent signed in, "Yes" signs out and keeps the page.
            app.Click("Canvas/Menu_Button");
            app.Until(() => app.Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
            app.HoldSignOut();
            app.Until(() => app.PopOver != null, "the sign-out question showed");
            Assert.Equal(LogOutButtonController.PendingQuestion, app.PopOver!.Owner.Find("PopOverText")?.GetComponent<Label>()?.Text);
            Shows(app, app.Shot("4-sign-out-question"), app.PopOver.Owner.Find("Right_Button")!, Ui.AccentDark);
            app.Click(app.PopOver.Owner.Find("Left_Button")!);
            app.Until(() => app.PopOver == null, "the question closed");
            Assert.Equal("WorksheetCategoryScene", app.Host.CurrentScreenName);
            app.HoldSignOut();
            app.Until(() => app.PopOver != null, "the sign-out question showed again");
            app.Click(app.PopOver!.Owner.Find("Right_Button")!);
            app.WaitForScreen("LoginScene");
            Assert.Empty(server.Inspector.SubmittedPages(parent.StudentId, worksheetId));
            Assert.Contains(UploadOutbox.Instance!.Entries, e => e.account == UT_PARENT + ":" + parent.StudentId && e.IsPending);

            // The school is back; the parent's next sign-in sends the page.
            server.StartAgainAsync().GetAwaiter().GetResult();
            stopped = false;
            app.SignIn(parent.Email, parent.Password);
            app.Until(() => server.Inspector.SubmittedPages(parent.StudentId, worksheetId).Any(p => p.WorksheetIndex == 1), "the waiting page reached the school", 60);
            var sent = server.Inspector.SubmittedPages(parent.StudentId, worksheetId).First(p => p.WorksheetIndex == 1);
            Assert.True(StoredPageHasStroke(app, sent.RemoteFileId, "e2e-4-stored-page"), "the page that waited carries the stroke");
        }
        finally
        {
            if (stopped) server.StartAgainAsync().GetAwaiter().GetResult();
        }
    }

    private static void ChooseClass(EndToEndApp app)
    {
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Shot("1-class-select");
        app.Choose("Canvas/Class_Dropdown", "K1 Dolphins");
        app.WaitForScreen("WorksheetCategoryScene");
        DismissPrompt(app);
        Assert.Equal("K1 Dolphins", app.Find("Canvas/Class_Select/Selected_Class_Text").GetComponent<Label>()!.Text);
    }

    /// <summary>The one-time "Select worksheets to assign" note, when it shows, is answered with its OK button.</summary>
    private static void DismissPrompt(EndToEndApp app)
    {
        app.Window.RunFrames(5);
        if (app.PopOver == null) return;
        app.Click(app.PopOver.Owner.Find("Left_Button")!);
        app.Until(() => app.PopOver == null, "the note closed");
    }

    private static void OpenLevel(EndToEndApp app, string category, int level, string? levelName = null)
    {
        levelName ??= WorksheetUnitSelectSceneController.LevelName(level);
        app.Click(category);
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_" + level);
        app.Until(() => Items(app).Length == 5 && Items(app).All(i => i.level_name == levelName), "the " + levelName + " worksheets were listed");
    }

    /// <summary>Opens unit 1 of the listed level, waits for the page, and draws the stroke with the pen.</summary>
    private static WorksheetSceneController DrawOnUnit1(EndToEndApp app, string shot)
    {
        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("TitleButton")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        var sheet = app.Screen<WorksheetSceneController>();
        app.Until(() => sheet.tool_bar_ctrl != null && !sheet.tool_bar_ctrl.IsBusy, "the page was ready");
        var blank = app.Shot(shot + "-open");
        Assert.False(Dark(blank.GetPixel(StrokeCheckX, StrokeCheckY)), "the page is blank where the stroke will go");
        app.Click(app.Root.FindDeep("ToolBar")!.Find("Button1")!);
        app.Until(() => WorksheetService.Instance!.current_tool_type == TOOL_TYPE.PEN, "the pen was chosen");
        app.Drag(Stroke);
        var drawn = app.Shot(shot + "-stroke");
        Assert.True(Dark(drawn.GetPixel(StrokeCheckX, StrokeCheckY)), "the stroke shows on the page: " + drawn.GetPixel(StrokeCheckX, StrokeCheckY));
        return sheet;
    }

    private static WorksheetSelectItemController[] Items(EndToEndApp app) =>
        app.Host.FindObjectOfType<WorksheetUnitSelectSceneController>()?.worksheet_item_list.ToArray() ?? [];

    private static readonly Color32 Theme = ScreenKit.CategoryColours(WS_TYPE.THEME).Primary;

    /// <summary>The picture shows the object in its colour over at least half of where it is drawn.</summary>
    private static void Shows(EndToEndApp app, Texture2D shot, SceneObject o, Color32 colour)
    {
        var share = app.ColourShare(shot, o, colour);
        Assert.True(share > 0.5, $"{o.Name} shows its colour on {share:P0} of its place");
    }

    private static bool Dark(Color32 c) => c.R < 60 && c.G < 60 && c.B < 60;

    /// <summary>The stored PNG has dark pen pixels on the stroke's row (page rows from the top).</summary>
    private bool StoredPageHasStroke(EndToEndApp app, int fileId, string picture = "e2e-2-stored-page")
    {
        var read = school.Server.Inspector.ReadFileAsync(fileId);
        app.Until(() => read.IsCompleted, "the stored page was read");
        using var page = ImageCodec.Decode(read.Result ?? [])!;
        WindowTestHost.Save(page, picture);
        Assert.Equal((1520, 980), (page.Width, page.Height));
        var row = page.Height - 1 - Stroke[0].Y;
        var x = StrokeCheckX - 200;
        return Enumerable.Range(-3, 7).Any(d => Dark(page.GetPixel(x, row + d)) && page.GetPixel(x, row + d).A > 200);
    }

    /// <summary>The child's worksheet list as the parent's app asks for it, straight over HTTP.</summary>
    private async Task<JArray> ParentFileList(int worksheetId)
    {
        var list = await school.Post("student_parent_pm.php", new JObject
        {
            ["access_token"] = await school.TokenOf(school.Parent.Email, school.Parent.Password), ["key"] = "get_worksheet_list",
            ["data"] = new JObject { ["type"] = (int)WS_TYPE.THEME, ["level"] = 1, ["student_id"] = school.Parent.StudentId },
        });
        return (JArray)((JArray)list["data"]!).First(e => (int?)e["id"] == worksheetId)["file_list"]!;
    }
}
