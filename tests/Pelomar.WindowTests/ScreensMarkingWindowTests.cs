/*
 * Checks marking and finishing against what the bundled school has stored as well as on the
 * screen. Each test starts its own app, goes by clicks to the worksheet screen and works its tool
 * bar, reached through Bar; Marking waits until that screen names the expected pupil. The school's
 * Inspector supplies worksheet ids and a ready-made class, and reads back marks and pages
 * afterwards. A controller found earlier may be gone once another pupil opens, so the marking
 * tests look it up again at each change of pupil.
 */
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;
using static Pelomar.WindowTests.ScreensWindowTests;

namespace Pelomar.WindowTests;

/// <summary>
/// The ends of the worksheet screen in the real window with real X input against the bundled
/// school: a teacher marking one pupil after another without going back to the list, and a
/// child finishing a worksheet on its last page.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensMarkingWindowTests
{
    [WindowFact]
    public void A_teacher_marks_moves_to_the_next_and_the_previous_pupil_and_Home_returns_to_the_handed_in_list()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 1, 1);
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
        app.Click("Canvas/Math_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("MarkButton")!);
        app.WaitForScreen("ClassSelectScene");
        var list = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        app.Until(() => list.student_item_list.Count(r => r.Owner.Find("Button")!.ActiveSelf) >= 3, "three pupils who handed in were listed");
        var handedIn = list.student_item_list.Where(r => r.Owner.Find("Button")!.ActiveSelf).ToList();
        // Rows whose Button is active belong to pupils who handed in. Their names are taken in
        // list order, because Next and Previous pupil are expected to follow that order.
        var names = handedIn.Select(r => r.Owner.Find("Text")!.GetComponent<Label>()!.Text).ToList();

        app.Click(handedIn[0].Owner.Find("Button")!);
        var sheet = Marking(app, names[0]);
        Assert.False(Bar(sheet, "PreviousPupilButton").ActiveSelf, "the first pupil has none before");
        app.Click(Bar(sheet, "Button3"));
        app.Until(() => sheet.tool_bar_ctrl!.rank == (int)MARK_RANK.VERY_GOOD, "Very Good was chosen");
        var chosen = app.Shot("worksheet-marking-pupil");
        Assert.True(app.ColourShare(chosen, Bar(sheet, "Button3"), Ui.AccentDark) > 0.4, "the chosen grade shows on its button");
        Assert.True(app.ColourShare(chosen, Bar(sheet, "NextPupilButton"), Ui.CalmDark) > 0.4, "Next pupil shows");

        // Nothing is pressed to save the grade. It must be at the school by the time the next
        // pupil's page shows, as it is read there without a further wait.
        app.Click(Bar(sheet, "NextPupilButton"));
        sheet = Marking(app, names[1]);
        app.Shot("worksheet-marking-next-pupil");
        // The pupil is found by assignment: the school is asked for each pupil's assignment to
        // this worksheet until one equals that of the row pressed first.
        var firstPupil = app.Server.Inspector.Pupils().First(p => app.Server.Inspector.StudentAssignmentId(p.Id, worksheetId) == handedIn[0].assign_id).Id;
        Assert.Equal((int)MARK_RANK.VERY_GOOD, app.Server.Inspector.SubmittedPages(firstPupil, worksheetId).Single(p => p.WorksheetIndex == 1).Mark);

        app.Click(Bar(sheet, "PreviousPupilButton"));
        sheet = Marking(app, names[0]);
        // The page can show before its mark does, so the rank is waited for and not read at once.
        app.Until(() => sheet.tool_bar_ctrl!.rank == (int)MARK_RANK.VERY_GOOD, "the mark given shows again");

        app.Click(Bar(sheet, "MenuButton"));
        app.WaitForScreen("ClassSelectScene");
        app.Until(() => app.Host.FindObjectOfType<ClassSelectSceneController>()!.student_item_list.Count >= 3, "back on the handed-in list");
    }

    [WindowFact]
    public void A_teacher_marks_a_class_of_25_with_one_key_press_a_page_through_next_unmarked()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.MATH, 2, 1);
        // 25 pupils: two handed nothing in, one pages 1 and 3, one all three pages, the rest page 1.
        var handedIn = Enumerable.Range(0, 25).Select(i => i switch { 3 or 17 => Array.Empty<int>(), 5 => [1, 3], 10 => [1, 2, 3], _ => [1] }).ToList();
        // One plain picture serves for the pages handed in, since the test is about marks and
        // their order, not drawings.
        using var blank = new Texture2D(1520, 980);
        blank.Fill(new Color32(230, 240, 255));
        var (_, pupilIds) = app.Server.Inspector.AddMarkingClass(app.Staff.AccountId, worksheetId, handedIn, ImageCodec.EncodePng(blank), "Morning class");
        // Flattens the table into the order in which the pages should come up, by pupil and then
        // by page. Pupils without pages add nothing: Pupil 03 is entry 2, Pupil 05 is entry 3, and
        // Pupil 06 has entries 4 and 5 for pages 1 and 3. The names must match the titles on the
        // marking screen.
        var pages = handedIn.SelectMany((p, i) => p.Select(page => (Pupil: $"Pupil {i + 1:00}", Page: page))).ToList();

        app.Open("LoginScene");
        SignInByTyping(app, app.Staff);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Class_Select/Class_Select_Button");
        app.WaitForScreen("ClassSelectScene");
        app.Choose("Canvas/Level_Dropdown", "K1 Nursery");
        app.Choose("Canvas/Class_Dropdown", "Morning class");
        app.WaitForScreen("WorksheetCategoryScene");
        app.Until(() => app.PopOver != null, "the assignment prompt showed");
        app.Click(app.PopOver!.Owner.Find("Left_Button")!);
        app.Click("Canvas/Math_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_2");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 2", "the level 2 worksheets were listed");
        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("MarkButton")!);
        app.WaitForScreen("ClassSelectScene");
        var list = app.Host.FindObjectOfType<ClassSelectSceneController>()!;
        app.Until(() => list.student_item_list.Count(r => r.Owner.Find("Button")!.ActiveSelf) == 23, "the 23 pupils who handed in were listed");
        app.Click(list.student_item_list[0].Owner.Find("Button")!);

        // One key a page: it gives the mark and goes on to the next page still to mark.
        var presses = 0;
        for (var n = 0; n < pages.Count; n++)
        {
            WorksheetSceneController? sheet = null;
            // After a key press the former page may still be there, so the controller is looked up
            // on each try and counts only when it is alive, has a tool bar and names the expected
            // pupil. The ?. steps give null while a part is missing, which means another try.
            app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) is { IsDestroyed: false, tool_bar_ctrl: not null }
                && sheet.tool_bar_ctrl.Owner.Find("Title")?.GetComponent<Label>()?.Text == pages[n].Pupil, "the marking page named " + pages[n].Pupil);
            // The title stays the same between two pages of one pupil, as with Pupil 06, so the
            // page number is waited for too; a key pressed too early could mark the wrong page.
            app.UntilMarkingPageShown(sheet!, pages[n].Page);
            if (n == 0)
            {
                var shot = app.Shot("worksheet-marking-next-unmarked");
                Assert.True(app.ColourShare(shot, Bar(sheet!, "NextUnmarkedButton"), ToolBarLayout.FinishGreen) > 0.4, "Next unmarked shows");
            }
            // The keys run 1, 2, 3, 4 and round again. Neighbouring pages get different marks, so
            // a mark saved to the wrong page shows in the comparison at the end.
            app.Key((1 + n % 4).ToString(System.Globalization.CultureInfo.InvariantCulture));
            presses++;
        }
        app.Until(() => app.ToastText == MarkingPupils.ALL_MARKED, "the teacher was told every page is marked");
        Assert.Equal(pages.Count, presses);
        var marks = pupilIds.SelectMany(id => app.Server.Inspector.SubmittedPages(id, worksheetId).Select(p => p.Mark)).ToList();
        // Relies on the school giving each pupil's pages in page order, to line up with the table.
        // Entries 4 and 5, for example, must be marked 1 and 2; a page passed over would break the
        // match.
        Assert.Equal(pages.Select((_, n) => (int?)(1 + n % 4)), marks);
    }

    [WindowFact]
    public void A_child_finishes_on_the_last_page_and_the_celebration_follows_once_the_school_has_the_pages()
    {
        XdoTool.Require();
        using var app = ScreensWindowApp.Start();
        var worksheetId = app.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 1, 1);
        AssignAsTeacher(app, worksheetId, app.Parent.ClassId);
        app.Open("LoginScene");
        SignInByTyping(app, app.Parent);
        app.WaitForScreen("WorksheetCategoryScene");
        app.Click("Canvas/Theme_Button");
        app.WaitForScreen("WorksheetUnitSelectScene");
        app.Click("Canvas/Level_Buttons/Level_Button_1");
        app.Until(() => Items(app).Length == 5 && Items(app)[0].level_name == "Level 1", "the level 1 worksheets were listed");
        app.Click(Items(app).First(i => i.unit == 1).Owner.Find("TitleButton")!);
        app.WaitForScreen(WorksheetSceneLayout.ScreenName);
        WorksheetSceneController? sheet = null;
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) != null, "the worksheet screen started");
        var pages = WorksheetService.Instance!.num_of_pages;
        var pageText = sheet!.page_text!.GetComponent<Label>()!;
        // Goes forward without drawing, so the pages before the last stay untouched and give the
        // Finish question something to show.
        for (var p = 2; p <= pages; p++)
        {
            app.Until(() => !sheet.tool_bar_ctrl!.IsBusy, "the page change ended");
            app.Click(Bar(sheet, "RightButton"));
            app.Until(() => pageText.Text == $"Page {p} of {pages}", $"page {p} showed");
        }
        var finish = Bar(sheet, "FinishButton");
        app.Until(() => finish.ActiveInHierarchy, "Finish stands on the last page");
        // These are window points, not page points: eight of them from x 500 to 850 at y 480. The
        // stroke gives the last page something to hand in, which the check at the school looks
        // for.
        app.Drag(Enumerable.Range(0, 8).Select(i => (500 + 50 * i, 480)).ToArray());
        var last = app.Shot("worksheet-last-page-finish");
        Assert.True(app.ColourShare(last, finish, ToolBarLayout.FinishGreen) > 0.4, "the Finish button shows");

        app.Click(finish);
        var card = sheet.Owner.Find("FinishPanel")!.GetComponent<PageFinish>()!;
        // The pages not drawn on come first, as pictures; "Hand in" sends the worksheet as it is.
        app.Until(() => card.state == PageFinish.STATE.ASKING, "the pages not drawn on were shown", 30);
        var pictures = card.Owner.Find("Ask/Pages")!.GetComponentsInChildren<Image>().Where(i => i.Owner.Name == "Picture").ToList();
        app.Until(() => pictures.Count > 0 && pictures.All(p => p.Sprite != null), "the pages' pictures were decoded");
        var asked = app.Shot("worksheet-finish-untouched");
        Assert.True(app.ColourShare(asked, card.Owner.Find("Ask")!, Ui.Paper) > 0.3, "the question shows");
        // The test is turned round: this flat pale colour must cover less than half of the
        // picture's area, which shows that something else has been drawn there.
        Assert.True(app.ColourShare(asked, pictures[0].Owner, new Color32(236, 238, 242)) < 0.5, "a page's picture shows");
        app.Click(card.Owner.Find("Ask/HandIn_Button")!);
        app.Until(() => card.state == PageFinish.STATE.CELEBRATING, "the celebration began", 30);
        var party = app.Shot("worksheet-finish-celebration");
        Assert.True(app.ColourShare(party, card.Owner.Find("Card")!, Ui.Paper) > 0.3, "the card shows");
        // Looked up once the celebration has begun, so the page must have reached the school by
        // then. Pages count from 1, so the last page's index equals their number.
        Assert.Contains(app.Server.Inspector.SubmittedPages(app.Parent.StudentId, worksheetId), p => p.WorksheetIndex == pages);
        app.WaitForScreen("WorksheetCategoryScene");
    }

    /// <summary>
    /// Searches from the object that holds the tool bar. The ! performs no check, so a name missing
    /// there comes back as null and fails in the caller.
    /// </summary>
    private static SceneObject Bar(WorksheetSceneController sheet, string name) => sheet.tool_bar_ctrl!.Owner.Find(name)!;

    /// <summary>Waits for the marking screen on the named pupil with their first page shown.</summary>
    private static WorksheetSceneController Marking(ScreensWindowApp app, string pupil)
    {
        WorksheetSceneController? sheet = null;
        // The screen being left can still be found for a while under the former pupil's name. One
        // that is destroyed, has no tool bar or names someone else is refused and the search
        // repeated, so sheet ends up holding the one accepted.
        app.Until(() => (sheet = app.Host.FindObjectOfType<WorksheetSceneController>()) is { IsDestroyed: false, tool_bar_ctrl: not null }
            && sheet.tool_bar_ctrl.Owner.Find("Title")?.GetComponent<Label>()?.Text == pupil, "the marking page named " + pupil);
        app.UntilMarkingPageShown(sheet!, 1);
        return sheet!;
    }
}
