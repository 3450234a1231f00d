/*
 * Plays a child ending a worksheet and checks what the finish card shows in each outcome.
 * OnLastPage signs the parent in, opens the worksheet and walks to its end; the tests then draw or
 * leave the page blank, click Finish, and wait with RunUntil for the card's state to become
 * ASKING, TOLD or CELEBRATING before they read its text. The tests share one school server through
 * the class fixture, so pages handed in by one are there for the next, and a test that stops the
 * server starts it again in a finally block.
 */
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>A child ending a worksheet on its last page, against the real school server: Finish, the wait for the school, and the celebration or the words that say the pages go later.</summary>
public sealed class FinishTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public FinishTests(SchoolServerFixture school) => this.school = school;

    /// <summary>Opens the child's level 3 worksheet and walks to its last page.</summary>
    private WorksheetScreenRig OnLastPage(out int pages, int unit = 1)
    {
        var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        // Unit 1 is opened without this step; another unit is first assigned to the child's class.
        if (unit != 1) school.Server.Inspector.AssignToClassOf(school.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 3, unit), school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, unit);
        rig.Show();
        pages = rig.Ws.num_of_pages;
        // With a single page, page 1 would also be the last, and the check below that Finish is
        // hidden at first could not hold.
        Assert.True(pages >= 2);
        Assert.Equal($"Page 1 of {pages}", PageText(rig));
        Assert.False(Finish(rig).ActiveSelf);
        // Page 1 is already on show, so the count starts at 2: a worksheet of 3 pages takes 2
        // steps forward.
        for (var p = 2; p <= pages; p++) rig.Forward();
        Assert.Equal($"Page {pages} of {pages}", PageText(rig));
        Assert.True(Finish(rig).ActiveSelf, "Finish stands on the last page");
        Assert.False(rig.Bar.Owner.Find("RightButton")!.ActiveSelf);
        return rig;
    }

    private static string PageText(WorksheetScreenRig r) => r.Screen.page_text!.GetComponent<Label>()!.Text;

    private static SceneObject Finish(WorksheetScreenRig r) => r.Bar.Owner.Find("FinishButton")!;

    private static PageFinish Card(WorksheetScreenRig r) => r.Screen.Owner.Find("FinishPanel")!.GetComponent<PageFinish>()!;

    /// <summary>Finish, then "Hand in" on the question about the pages not drawn on.</summary>
    private static void FinishAsItIs(WorksheetScreenRig rig)
    {
        rig.Click(Finish(rig));
        // The question does not stand ready when the click returns, so its button is clicked only
        // once the state is ASKING.
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.ASKING, 20, "the pages not drawn on were shown");
        rig.Click(Card(rig).Owner.Find("Ask/HandIn_Button")!);
    }

    [Fact]
    public void Finish_shows_the_pages_not_drawn_on_and_goes_to_one_or_hands_in_as_it_is()
    {
        // A worksheet of its own: the pages it hands in would be shown for viewing in the other tests.
        using var rig = OnLastPage(out var pages, unit: 2);
        // The last page and later page 1 are drawn on, so a third page is needed for the second
        // Finish to have something to ask about.
        Assert.True(pages >= 3);
        rig.Drag((300, 500), (400, 520));
        rig.Click(Finish(rig));
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.ASKING, 20, "the pages not drawn on were shown");
        Assert.Equal(PageFinish.UNTOUCHED, Card(rig).Text);
        // Only the last page has a stroke, so the pages before it are listed: with 4 pages, 1, 2
        // and 3.
        Assert.Equal(Enumerable.Range(1, pages - 1), Card(rig).UntouchedShown);
        var row = Card(rig).Owner.Find("Ask/Pages")!;
        var pictures = row.GetComponentsInChildren<Image>().Where(i => i.Owner.Name == "Picture").ToList();
        // The row holds at most five pictures: 8 pages leave 7 not drawn on, but 5 pictures.
        Assert.Equal(Math.Min(5, pages - 1), pictures.Count);
        // The picture objects exist before their images are decoded, so the sprites are waited for
        // separately.
        rig.App.RunUntil(() => pictures.All(p => p.Sprite != null), 10, "the pages' pictures were decoded");
        Assert.Contains("Page 1", rig.App.Backend.DrawnTexts);

        // A page's picture takes the child to it; drawn on, it is no longer asked about.
        rig.Click(row.Find("Page_1")!);
        rig.WaitIdle();
        Assert.False(Card(rig).Owner.ActiveSelf);
        Assert.Equal(1, rig.Screen.current_worksheet_index);
        rig.WaitPage();
        rig.Drag((300, 500), (400, 520));
        Assert.True(rig.Ws.is_touched);
        // Finish stands only on the last page, so the child walks there again from page 1.
        for (var p = 2; p <= pages; p++) rig.Forward();
        rig.Click(Finish(rig));
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.ASKING, 20, "the pages still not drawn on were shown");
        // The second argument of Range is a count, not an end: with 4 pages, Range(2, 2) gives
        // pages 2 and 3, as 1 and 4 are now drawn on.
        Assert.Equal(Enumerable.Range(2, pages - 2), Card(rig).UntouchedShown);

        // "Hand in" sends the worksheet as it is.
        rig.App.Backend.PressKey(Key.Enter);
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.CELEBRATING, 20, "the celebration began");
    }

    [Fact]
    public void Finish_hands_in_the_last_page_and_celebrates_once_the_school_has_the_pages()
    {
        using var rig = OnLastPage(out var pages);
        var wsId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 3, 1);
        rig.Drag((300, 500), (400, 520));
        rig.Click(Finish(rig));
        // The sending text is up as soon as the click returns; the question takes its place later.
        Assert.Equal(PageFinish.SENDING, Card(rig).Text);
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.ASKING, 20, "the pages not drawn on were shown");
        rig.Click(Card(rig).Owner.Find("Ask/HandIn_Button")!);

        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.CELEBRATING, 20, "the celebration began");
        Assert.Equal(PageFinish.DONE, Card(rig).Text);
        // Read only after the celebration began and with no further wait, so it fails if the card
        // celebrates before the last page is filed.
        Assert.Contains(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId), p => p.WorksheetIndex == pages);
        rig.App.RunFrames(30);
        Assert.True(Card(rig).Owner.Children.Count > 1, "effects fly over the page");
        // Nothing is clicked here: the screen changes by itself when the celebration is over.
        rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 10, "home followed the celebration");
    }

    [Fact]
    public void Finish_with_nothing_drawn_says_so_and_OK_stays_on_the_page()
    {
        using var rig = OnLastPage(out var pages);
        rig.Click(Finish(rig));
        // Without a stroke the card goes to TOLD instead of ASKING, so there is no question to
        // answer.
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.TOLD, 10, "the card told");
        Assert.Equal(PageFinish.NOTHING, Card(rig).Text);
        rig.Click(Card(rig).Owner.Find("Card/OK_Button")!);
        Assert.False(Card(rig).Owner.ActiveSelf);
        // Escape answers the card as it answers dialogs.
        rig.Click(Finish(rig));
        rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.TOLD, 10, "the card told again");
        rig.App.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        Assert.False(Card(rig).Owner.ActiveSelf);
        Assert.Equal(WorksheetSceneLayout.ScreenName, rig.App.Host.CurrentScreenName);
        Assert.Equal(pages, rig.Screen.current_worksheet_index);
    }

    [Fact]
    public void Without_the_school_Finish_says_the_pages_reach_the_teacher_later_and_OK_goes_home()
    {
        using var rig = OnLastPage(out _);
        // One second in place of the usual wait lets the card give up on the school well within
        // the 20 seconds allowed below.
        rig.App.Services.FinishWait = TimeSpan.FromSeconds(1);
        // Stopped only now, because signing in and opening the worksheet need the server.
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            rig.Drag((300, 500), (400, 520));
            FinishAsItIs(rig);
            rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.TOLD, 20, "the card told");
            Assert.Equal(PageFinish.LATER, Card(rig).Text);
            // Only the page with the stroke waits in the outbox; the pages not drawn on add no
            // entry.
            Assert.Equal(1, UploadOutbox.Instance!.PendingCount());
            // The card takes all input while it is up: the undo keys leave the page as handed in.
            rig.App.Backend.PressKey(Key.Z, control: true);
            rig.App.RunFrames(2);
            // (350, 510) is the middle of the stroke from (300, 500) to (400, 520); full alpha
            // there shows that Ctrl+Z did not undo it.
            Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(350, 510).A);
            rig.Click(Card(rig).Owner.Find("Card/OK_Button")!);
            rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 10, "OK went home");
        }
        finally
        {
            school.Server.StartAgainAsync().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void Without_the_school_or_room_on_the_device_Finish_says_the_pages_wait_only_while_the_app_is_open()
    {
        using var rig = OnLastPage(out _);
        rig.App.Services.FinishWait = TimeSpan.FromSeconds(1);
        // A plain file takes the name "outbox" in the data folder, so the page cannot be stored
        // there and is held in memory instead.
        File.WriteAllText(Path.Combine(rig.App.DataDir, "outbox"), "");
        school.Server.StopAsync().GetAwaiter().GetResult();
        try
        {
            rig.Drag((300, 500), (400, 520));
            FinishAsItIs(rig);
            rig.App.RunUntil(() => Card(rig).state == PageFinish.STATE.TOLD, 20, "the card told");
            Assert.Equal(PageFinish.LATER_NOT_STORED, Card(rig).Text);
            Assert.Equal(1, UploadOutbox.Instance!.HeldInMemoryCount());
        }
        finally
        {
            // The fixture's server serves the other tests too, so it must run again even when an
            // assertion above fails.
            school.Server.StartAgainAsync().GetAwaiter().GetResult();
        }
    }
}
