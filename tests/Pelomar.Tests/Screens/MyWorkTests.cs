/*
 * Opens the home screen and the My work screen in a ScreenRig and reads the scene tree, the sounds
 * played and the requests sent. The first test signs in to the running school server that the
 * fixture shares, so its pages and portrait are whatever that server holds. The others script the
 * replies before opening a screen, because a screen asks for its data as it opens. Replies arrive
 * over later frames, so checks on what they bring wait with Until first.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>
/// A child's own corner of the home screen (portrait and name) and "My work", the child's
/// handed-in pages with their rewards, against the real school; and a school without the list.
/// </summary>
public sealed class MyWorkTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public MyWorkTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void A_child_sees_their_portrait_and_name_and_their_handed_in_pages_newest_first_each_opening_full_size()
    {
        using var rig = new ScreenRig();
        rig.AtSchool(school);
        rig.SignIn(school.Parent);
        rig.Open("WorksheetCategoryScene");
        var portrait = rig.Get<Image>("Canvas/Child_Card/Portrait");
        var placeholder = ScreenArt.Get("portrait_placeholder");
        // The portrait is kept on the device before it is shown; the placeholder sprite is shared by
        // every app in the process and made anew once another app lets its texture go, so waiting
        // for the kept file too keeps this from reading a portrait not yet fetched.
        var photo = rig.Users.getUserFilePath(school.Parent.StudentId, UT_STUDENT, FILE_TYPE.PHOTO);
        rig.Until(() => File.Exists(photo) && portrait.Sprite != placeholder, "the child's portrait came", 20);
        // A JPEG begins with the bytes FF D8, so this shows that an image was kept and not, for
        // example, the text of an error reply.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(photo)[..2]);
        Assert.False(string.IsNullOrWhiteSpace(rig.Users.student_name));
        Assert.Equal(rig.Users.student_name, rig.Get<Label>("Canvas/Child_Card/Child_Name").Text);
        rig.Until(() => rig.Find("Canvas/MyWork_Button").ActiveSelf, "My work was offered", 20);

        rig.Tap("Canvas/MyWork_Button");
        rig.WaitForScreen("MyWorkScene");
        var scene = rig.Root.GetComponentInChildren<MyWorkSceneController>()!;
        // The pages counted are those of one worksheet, but the next line compares them with every
        // card on the screen. The test therefore holds only while this child has handed in pages
        // of no other worksheet on the shared server.
        var pages = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, school.Server.Inspector.FindWorksheetId(3, 1, 1));
        rig.Until(() => scene.Cards.Count == pages.Count, "the handed-in pages were listed", 20);
        rig.Until(() => scene.Cards.All(c => c.Find("Picture")!.GetComponent<Image>()!.Sprite != null), "every page's picture came", 20);
        // Newest first, and each marked page shows its reward.
        var listed = rig.Worksheets.handed_in_pages!;
        // The times are compared with a sorted copy of themselves, so two pages with the same time
        // pass in either order. A missing time would throw in the cast.
        var times = listed.Select(e => (long)e["submitted_at"]!).ToArray();
        Assert.Equal(times.OrderDescending(), times);
        // Cards are matched to list entries by index, so this also relies on the screen keeping
        // the list's order. A null mark makes TryInt return false, and then the card must have no
        // Reward object.
        for (var i = 0; i < listed.Count; i++)
            Assert.Equal(Json.TryInt(listed[i]["mark"], out _), scene.Cards[i].Find("Reward") != null);

        var excellent = listed.Select((e, i) => (e, i)).First(p => Json.IntOr(p.e["mark"], 0) == (int)MARK_RANK.EXCELLENT).i;
        // The count is taken just before the tap so that Since(heard) leaves out sounds played
        // earlier, and reward4 can only come from opening this page.
        var heard = rig.Backend.Audio.Played.Count;
        rig.Tap(scene.Cards[excellent]);
        var page = rig.Get<Image>("Canvas/Page_View/Page");
        rig.Until(() => page.Sprite != null, "the page opened at full size", 20);
        Assert.Equal((1520, 980), (page.Sprite!.Texture.Width, page.Sprite.Texture.Height));
        Assert.True(rig.Find("Canvas/Page_View/Reward").ActiveSelf);
        Assert.Contains(rig.Backend.Audio.Played.Since(heard), p => p.Contains("reward4"));
        // Escape must close the enlarged page; the two frames give the screen time to read the key
        // before the check.
        rig.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        Assert.False(rig.Find("Canvas/Page_View").ActiveSelf);
    }

    [Fact]
    public void Out_of_reach_of_the_school_my_work_shows_the_pages_it_listed_before_and_else_says_so()
    {
        using (var rig = new ScreenRig())
        {
            rig.Services.SignInAs(UT_PARENT, studentId: 7);
            // The connection goes before the screen is opened, so nothing has been listed for this
            // child and only the note can show.
            rig.Services.Offline();
            rig.Open("MyWorkScene");
            rig.Until(() => rig.Find("Canvas/Note").ActiveSelf, "the note showed");
            Assert.Equal(MyWorkSceneController.CouldNotLoad, rig.Get<Label>("Canvas/Note/Text").Text);
        }
        using (var rig = new ScreenRig())
        {
            rig.Services.SignInAs(UT_PARENT, studentId: 7);
            // The first opening must finish listing this page while the school still answers; that
            // is what leaves a list to show once offline.
            rig.On("get_child_handed_in_pages", """{"data":[{"id":9,"title":"All About Me","category_id":1,"worksheet_index":2,"remote_file_id":55,"mark":4,"submitted_at":1700000900,"url":"https://school.test/files/55.png"}]}""");
            rig.Open("MyWorkScene");
            rig.Until(() => rig.Root.GetComponentInChildren<MyWorkSceneController>()!.Cards.Count == 1, "the page was listed");
            rig.Services.Offline();
            rig.Open("MyWorkScene");
            rig.Until(() => rig.Root.GetComponentInChildren<MyWorkSceneController>()!.Cards.Count == 1, "the page listed before");
            Assert.False(rig.Find("Canvas/Note").ActiveSelf);
            // The caption joins the title and worksheet_index: "All About Me" and 2 give "All
            // About Me . Page 2".
            Assert.Equal("All About Me . Page 2", rig.Root.GetComponentInChildren<MyWorkSceneController>()!.Cards[0].Find("Caption")!.GetComponent<Label>()!.Text);
        }
    }

    [Theory]
    [InlineData("""{"code":40004,"data":{"en":"Unknown action."}}""", false)]
    [InlineData("""{"data":[]}""", true)]
    public void My_work_is_offered_only_by_a_school_that_lists_the_pages(string reply, bool offered)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.On("get_child_handed_in_pages", reply);
        rig.Open("WorksheetCategoryScene");
        // my_work_offered stays null until the school has answered. Without this wait the refused
        // case could pass merely because the button had not been switched on yet.
        rig.Until(() => rig.Worksheets.my_work_offered != null, "the school answered");
        rig.Settle();
        Assert.Equal(offered, rig.Find("Canvas/MyWork_Button").ActiveSelf);
        Assert.True(rig.Find("Canvas/Notepad_Button").ActiveSelf);

        // Coming back, a school known to lack it is not asked again.
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        Assert.Equal(offered, rig.Find("Canvas/MyWork_Button").ActiveSelf);
        // The count covers both openings. A school that lists pages is asked each time, giving 2,
        // while the refusal with code 40004 is remembered and leaves it at 1.
        Assert.Equal(offered ? 2 : 1, rig.Sent("get_child_handed_in_pages").Count);
    }
}
