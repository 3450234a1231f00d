/*
 * Home opens the category screen for a parent with a canned get_new_worksheets reply and lets it
 * settle; the tests then act on that rig through taps, holds and keys. Outcomes are read from
 * which objects are active, the toast text, the current screen and the requests the rig recorded.
 * Replies for later calls, such as logout, are registered before the step that sends them.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>The home screen's help panel, side menu, sign-out check and new-worksheet picture, as a family meets them.</summary>
public class HomeReachTests
{
    /// <summary>
    /// The default reply lists no new worksheets, so a test that needs the bubble passes its own.
    /// The reply is registered before the screen opens because opening it sends the request.
    /// </summary>
    private static ScreenRig Home(string newWorksheets = """{"data":[]}""")
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.On("get_new_worksheets", newWorksheets);
        rig.Open("WorksheetCategoryScene");
        rig.Settle();
        return rig;
    }

    [Fact]
    public void The_help_panel_blocks_the_menu_reads_itself_aloud_and_Escape_closes_it_and_then_the_side_menu()
    {
        using var rig = Home();
        rig.Tap("Canvas/Help_Button");
        Assert.True(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        // A press where the menu button lies lands on the panel's backdrop, which closes the panel.
        rig.Tap("Canvas/Menu_Button");
        Assert.False(rig.Find("Canvas/Side_Menu").ActiveSelf);
        Assert.False(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        rig.Tap("Canvas/Help_Button");

        var speaker = rig.Find("Canvas/Printable_Canvas/Help_Panel/Speaker_Button");
        // The smaller side is what counts, so a wide but flat button would fail.
        Assert.True(MathF.Min(speaker.WorldRect.Size.X, speaker.WorldRect.Size.Y) >= Ui.ChildTarget);
        rig.Tap(speaker);
        Assert.True(speaker.GetComponent<AudioSource>()!.IsPlaying, "the help is read aloud");

        rig.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        Assert.False(rig.Find("Canvas/Printable_Canvas").ActiveSelf);
        Assert.False(speaker.GetComponent<AudioSource>()!.IsPlaying, "closing the panel stops the reading");

        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the side menu opened");
        rig.Backend.PressKey(Key.Escape);
        rig.App.RunFrames(2);
        Assert.False(rig.Find("Canvas/Side_Menu").ActiveSelf);
        Assert.True(rig.Find("Canvas/Menu_Button").ActiveSelf);
    }

    /// <summary>
    /// The limit is tested from both sides, with holds of 1.0 and 2.2 seconds. After the short one
    /// the rig settles before the empty check, so a logout request sent late would still be caught.
    /// </summary>
    [Fact]
    public void Signing_out_takes_a_two_second_hold_and_a_short_press_says_so()
    {
        using var rig = Home();
        rig.On("logout", """{"data":{}}""");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the side menu opened");
        var button = rig.Find("Canvas/Side_Menu/Menu_Panel/LogOut_Button");

        rig.Hold(button, 1.0);
        rig.Settle();
        Assert.Empty(rig.Sent("logout"));
        Assert.Equal("WorksheetCategoryScene", rig.Host.CurrentScreenName);
        Assert.Equal(LogOutButtonController.HoldHint, rig.ToastText);

        rig.Hold(button, 2.2);
        rig.WaitForScreen("LoginScene");
        Assert.Single(rig.Sent("logout"));
    }

    [Fact]
    public void From_the_keyboard_Sign_out_takes_Enter_held_for_two_seconds()
    {
        using var rig = Home();
        rig.On("logout", """{"data":{}}""");
        rig.Tap("Canvas/Menu_Button");
        rig.Until(() => rig.Find("Canvas/Side_Menu").ActiveSelf, "the side menu opened");
        var button = rig.Get<Button>("Canvas/Side_Menu/Menu_Panel/LogOut_Button");
        // Ten Tab presses bound the search, so a button that never gets the focus fails the
        // Assert.Same below and does not hang the test.
        for (var i = 0; i < 10 && !ReferenceEquals(rig.Host.Events.Focused, button); i++)
        {
            rig.Backend.PressKey(Key.Tab);
            rig.App.RunFrames(1);
        }
        Assert.Same(button, rig.Host.Events.Focused);

        // PressKey gives the key press and ConfirmKeyHeld the state that lasts; the hold needs
        // both. Frames are rounded up so that the hold is not cut short: a step of 0.04 s would
        // turn 0.5 s into 13 frames, not 12.5. The last two frames let the release be seen.
        void HoldEnter(double seconds)
        {
            rig.Backend.PressKey(Key.Enter);
            rig.Backend.QueueInput(i => i.ConfirmKeyHeld = true);
            rig.App.RunFrames((int)Math.Ceiling(seconds / rig.Backend.FrameStep));
            rig.Backend.QueueInput(i => i.ConfirmKeyHeld = false);
            rig.App.RunFrames(2);
        }
        HoldEnter(0.5);
        rig.Settle();
        Assert.Empty(rig.Sent("logout"));
        Assert.Equal(LogOutButtonController.HoldHint, rig.ToastText);
        HoldEnter(2.2);
        rig.WaitForScreen("LoginScene");
        Assert.Single(rig.Sent("logout"));
    }

    /// <summary>
    /// Category 3 comes first in the reply although 1 is the lower number, so the test tells the
    /// first entry from the smallest id.
    /// </summary>
    [Fact]
    public void The_new_worksheets_picture_opens_the_first_new_category_at_its_level()
    {
        using var rig = Home("""{"data":[{"category_id":3,"level":2},{"category_id":1,"level":1}]}""");
        rig.On("get_worksheet_list", """{"data":[]}""");
        rig.Users.max_level = WS_LEVEL.LV6;
        // The tap has to wait for the bubble, which shows that the summary has arrived; before
        // that there is no category to open.
        rig.Until(() => rig.Find("Canvas/New_Worksheet_Image/Bubble").ActiveSelf, "the bubble showed");
        rig.Tap("Canvas/New_Worksheet_Image");
        rig.WaitForScreen("WorksheetUnitSelectScene");
        // The new screen can be open before its list request goes out, so the request is awaited
        // separately.
        rig.Until(() => rig.Sent("get_worksheet_list").Count >= 1, "a list was asked");
        var asked = rig.Sent("get_worksheet_list")[0].Json!["data"]!;
        Assert.Equal((3, 2), ((int)asked["type"]!, (int)asked["level"]!));
        Assert.Equal(WS_TYPE.MATH, rig.Worksheets.selected_worksheet_type);
    }
}
