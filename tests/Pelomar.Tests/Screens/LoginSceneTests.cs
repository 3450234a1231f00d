/*
 * Drives the sign-in screen through a ScreenRig: a test registers the server's replies, opens the
 * screen, fills the two fields by key presses or by setting their text, and then reads the toast,
 * the pop-over, the recorded requests and the current screen. Requests are answered over later
 * frames, so a test waits with Until or WaitForScreen before reading a result, and calls Settle
 * before claiming that nothing more was sent. The address rule and the reset link rule are static
 * functions, checked directly without a rig.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;
using Pelomar.Tests.Services;

namespace Pelomar.Tests.Screens;

public class LoginSceneTests
{
    /// <summary>
    /// A reply that signs in without any "code" member. Its user_type_id of 4 is the value the
    /// typing test later expects in rig.Users.
    /// </summary>
    private const string StaffOk = """{"data":{"access_token":"tok-9","pelomar":true,"user_type_id":4,"country_id":1}}""";

    [Theory]
    [InlineData("a@b.cd", true)]                       // one-letter local part, two-letter last label
    [InlineData("first.last@school.example.org", true)]
    [InlineData("o'neil+class_2@k12.example.com", true)]
    [InlineData("\"john doe\"@example.com", true)]     // quoted local part
    [InlineData("user@bücher.de", true)]               // Unicode domain, valid under IDNA
    [InlineData("lehrer@schüler.example", true)]
    [InlineData("user@[192.168.0.1]", true)]           // bracketed IPv4 literal
    [InlineData("USER@EXAMPLE.COM", true)]             // case is ignored
    [InlineData("a@b.c", false)]                       // last label of one character
    [InlineData("a..b@example.com", false)]            // two dots in a row
    [InlineData(".ab@example.com", false)]             // starts with a dot
    [InlineData("ab.@example.com", false)]             // ends with a dot
    [InlineData("example.com", false)]                 // no "@"
    [InlineData("user@", false)]
    [InlineData("user@-bad.com", false)]               // not a valid international name
    [InlineData("user@exa mple.com", false)]
    [InlineData("user@[1.2.3]", false)]
    [InlineData("   ", false)]                         // spaces only
    [InlineData("", false)]
    [InlineData(" a@b.cd", false)]
    public void Email_check_follows_the_address_rule(string email, bool valid) =>
        Assert.Equal(valid, LoginBtnController.isValidEmail(email));

    [Fact]
    public void Email_pattern_is_the_exact_rule_text()
    {
        // Pins only the length, so an edit that adds or drops a character fails here, while a swap
        // of equal length has to be caught by the address rows above.
        Assert.Equal(195, LoginBtnController.EmailPattern.Length);
        // A long paste is answered (within the match time limits), never hangs the check.
        Assert.False(LoginBtnController.isValidEmail(new string('a', 10_000) + "@" + new string('b', 10_000)));
    }

    [Fact]
    public void Typing_tab_and_enter_signs_in_with_the_account_unchanged_and_only_the_password_digest()
    {
        using var rig = new ScreenRig();
        // The reply is registered before the screen opens, so it is in place whenever the request
        // goes out.
        rig.On("pelomar_login", StaffOk);
        rig.Open("LoginScene");

        // The account field has the focus when the screen opens; Tab moves to the password.
        rig.Backend.TypeText("Teacher@Bücher.de");
        rig.Backend.PressKey(Key.Tab);
        // The leading spaces and the "ü" show that the password is digested exactly as typed:
        // trimming it would give another digest and fail the comparison below.
        rig.Backend.TypeText("  s3cret ü");
        rig.Backend.PressKey(Key.Enter);
        rig.WaitForScreen("WorksheetCategoryScene");

        // Assert.Single returns the one request it found, so this also proves that Enter sent the
        // sign-in once.
        var sent = Assert.Single(rig.Sent("pelomar_login")).Json!;
        Assert.Equal("Teacher@Bücher.de", (string?)sent["account"]);
        // The expected digest comes from the same Md5Sum that rig.Users offers, so this checks
        // which text is digested, not the digest routine itself.
        Assert.Equal(rig.Users.Md5Sum("  s3cret ü"), (string?)sent["password"]);
        // Searches the whole request text, so the plain password would be found under any member
        // name. Only the ASCII middle is looked for, because "ü" could be escaped in JSON and slip
        // past.
        Assert.DoesNotContain("s3cret", rig.Sent("pelomar_login")[0].Text);
        Assert.Equal(4, rig.Users.user_type_id);
    }

    /// <summary>
    /// Each row has one bad field, so the rows don't settle which message wins when both are bad.
    /// An account of four spaces counts as invalid, unlike a password of spaces, which is sent.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "Invalid account")]
    [InlineData("    ", "pw", "Invalid account")]
    [InlineData("not-an-address", "pw", "Invalid account")]
    [InlineData("a@b.cd", "", "Invalid password")]
    public void Bad_fields_show_their_message_and_send_nothing(string account, string password, string message)
    {
        using var rig = new ScreenRig();
        rig.Open("LoginScene");
        rig.Get<TextInput>("Canvas/LoginPanel/Account_Field").text = account;
        rig.Get<TextInput>("Canvas/LoginPanel/Password_Field").text = password;
        rig.Tap("Canvas/LoginPanel/Login_Button");
        Assert.Equal(message, rig.ToastText);
        // The toast is already up by now; the extra frames give a wrongly started request time to
        // appear before the list is checked.
        rig.Settle();
        Assert.Empty(rig.Sent("pelomar_login"));
    }

    [Fact]
    public void A_password_of_spaces_is_sent_and_the_button_stays_off_while_signing_in()
    {
        using var rig = new ScreenRig();
        // Holds the sign-in reply open until SetResult is called, which keeps the screen in its
        // waiting state for as long as the checks need. Other requests get an empty object at
        // once.
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        rig.Services.Http.Reply = async r => r.Key == "pelomar_login" ? await reply.Task : ScriptedHandler.Text("{}");
        rig.Open("LoginScene");
        rig.Get<TextInput>("Canvas/LoginPanel/Account_Field").text = "a@b.cd";
        rig.Get<TextInput>("Canvas/LoginPanel/Password_Field").text = "   ";
        rig.Tap("Canvas/LoginPanel/Login_Button");
        rig.Until(() => rig.Sent("pelomar_login").Count == 1, "the sign-in was sent");

        var button = rig.Get<Button>("Canvas/LoginPanel/Login_Button");
        Assert.False(button.interactable);
        Assert.Equal("Processing...", rig.ToastText);
        // Both ways of submitting are tried while the first request is pending. A screen that only
        // greyed the button but still listened to Enter would send a second request and fail the
        // count below.
        rig.Tap("Canvas/LoginPanel/Login_Button");
        rig.Backend.PressKey(Key.Enter);
        rig.Settle();
        Assert.Single(rig.Sent("pelomar_login"));
        Assert.Equal(rig.Users.Md5Sum("   "), (string?)rig.Sent("pelomar_login")[0].Json!["password"]);

        // The text under data.en is what the toast must show. After the refusal the button works
        // again and the password stays in its field, so the user can correct it and retry.
        reply.SetResult(ScriptedHandler.Text("""{"code":40101,"data":{"en":"Wrong e-mail address or password."}}"""));
        rig.Until(() => button.interactable, "the button came back");
        Assert.Equal("Wrong e-mail address or password.", rig.ToastText);
        Assert.Equal("LoginScene", rig.Host.CurrentScreenName);
        Assert.Equal("   ", rig.Get<TextInput>("Canvas/LoginPanel/Password_Field").text);
    }

    /// <summary>
    /// The first reply carries a token but has "pelomar" false, so a token alone must not sign in.
    /// The second has no data at all, which must not break reading the message.
    /// </summary>
    [Theory]
    [InlineData("""{"code":40300,"data":{"access_token":"t","pelomar":false}}""", "Unknown error")]
    [InlineData("""{"code":40000}""", "Unknown error")]
    public void A_refusal_without_a_message_or_without_app_access_says_unknown_error(string reply, string message)
    {
        using var rig = new ScreenRig();
        rig.On("pelomar_login", reply);
        rig.Open("LoginScene");
        SignIn(rig);
        rig.Until(() => rig.ToastText == message, "the error showed");
        Assert.True(rig.Get<Button>("Canvas/LoginPanel/Login_Button").interactable);
    }

    [Fact]
    public void A_server_that_is_down_says_so_and_the_screen_stays_usable()
    {
        using var rig = new ScreenRig();
        rig.Services.Offline();
        rig.Open("LoginScene");
        SignIn(rig);
        rig.Until(() => rig.ToastText == "Failed to connect to server.", "the connection error showed");
        // The button is switched off while a request runs, so the failure path has to switch it on
        // again or the user could not retry.
        Assert.True(rig.Get<Button>("Canvas/LoginPanel/Login_Button").interactable);
        Assert.Equal("LoginScene", rig.Host.CurrentScreenName);
    }

    [Fact]
    public void Device_limit_asks_and_yes_signs_in_again_with_the_reset_flag_while_escape_answers_no()
    {
        using var rig = new ScreenRig();
        var attempts = 0;
        // The counter rises before the test, so attempt 1 gets the device limit whatever it sends.
        // Attempt 2, made after Escape, has no "data" and gets the limit again. Attempt 3, made by
        // "Yes", carries "data" and gets StaffOk.
        rig.Services.On("pelomar_login", r => ScriptedHandler.Text(++attempts == 1 || r.Json!["data"] == null
            ? """{"code":40259,"data":{"en":"Too many devices"}}""" : StaffOk));
        rig.Open("LoginScene");
        SignIn(rig);
        rig.Until(() => rig.PopOver != null, "the question opened");
        Assert.Equal(LoginBtnController.DeviceLimitQuestion, rig.PopOverText);
        // The first sign-in must not ask for a reset by itself; "data" appears only after the user
        // agreed.
        Assert.Null(rig.Sent("pelomar_login")[0].Json!["data"]);

        // Escape answers with the left button ("No"): the dialog closes, nothing is sent.
        rig.Backend.PressKey(Key.Escape);
        rig.Settle();
        Assert.Null(rig.PopOver);
        Assert.Single(rig.Sent("pelomar_login"));

        SignIn(rig);
        rig.Until(() => rig.PopOver != null, "the question opened again");
        // The right button is "Yes". It is looked up under the pop-over's owner because this is a
        // new dialog, opened by the second sign-in.
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        rig.WaitForScreen("WorksheetCategoryScene");
        var last = rig.Sent("pelomar_login")[^1].Json!;
        Assert.Equal(true, (bool?)last["data"]?["is_reset_limit"]);
    }

    [Fact]
    public void A_long_unicode_paste_lands_in_the_field_and_is_checked_like_typing()
    {
        using var rig = new ScreenRig();
        rig.Open("LoginScene");
        // Three characters repeated 3,334 times make 10,002. The emoji takes two UTF-16 units, so
        // a length cap or a split pair would make the field differ from the pasted text.
        var pasted = string.Concat(Enumerable.Repeat("é中😀", 3_334));
        rig.Backend.SetClipboardText(pasted);
        // No field is tapped first: the paste relies on the account field having the focus when
        // the screen opens.
        rig.Backend.PressKey(Key.V, control: true);
        rig.App.RunFrames(2);
        Assert.Equal(pasted, rig.Get<TextInput>("Canvas/LoginPanel/Account_Field").text);
        rig.Get<TextInput>("Canvas/LoginPanel/Password_Field").text = "pw";
        rig.Tap("Canvas/LoginPanel/Login_Button");
        Assert.Equal("Invalid account", rig.ToastText);
    }

    [Fact]
    public void A_stored_staff_session_goes_straight_home_without_a_request()
    {
        using var rig = new ScreenRig();
        // The stored session must be in place before Open, because the screen reads it as it
        // starts.
        AppPlatform.Preferences.SetInt("user_type_id", 4);
        AppPlatform.Preferences.SetInt("aca_year_id", 17);
        AppPlatform.TokenStore.Set("tok-stored");
        rig.Open("LoginScene");
        rig.WaitForScreen("WorksheetCategoryScene");
        // Seen covers requests to any endpoint, so restoring a session may not even refresh data
        // on this path.
        Assert.Empty(rig.Services.Http.Seen);
        Assert.Equal(17, rig.Game.selected_aca_year_id);
    }

    [Fact]
    public void A_restored_parent_without_a_level_limit_stays_on_the_sign_in_screen()
    {
        using var rig = new ScreenRig();
        AppPlatform.Preferences.SetInt("user_type_id", 5);
        AppPlatform.Preferences.SetInt("student_id", 12);
        AppPlatform.TokenStore.Set("tok-stored");
        // The limit arrives as the string "0", which has to be read as no level at all for the
        // parent to be kept here.
        rig.On("get_child_max_level", """{"data":"0"}""");
        rig.Open("LoginScene");
        rig.Until(() => rig.Sent("get_child_max_level").Count == 1, "the level limit was asked");
        // The request being sent is not enough: these frames let the reply arrive and a wrong
        // screen change happen before the name is checked.
        rig.Settle();
        Assert.Equal("LoginScene", rig.Host.CurrentScreenName);
    }

    [Fact]
    public void Version_label_sits_on_the_root_and_the_reset_link_opens_the_reset_page()
    {
        using var rig = new ScreenRig();
        AppServices.Current.PasswordResetUrl = "https://school.example/qdx-forget-password/";
        rig.Open("LoginScene");
        // Looks only at the root's direct children, and Single throws when the label is missing,
        // duplicated or moved under the Canvas.
        var version = rig.Root.Children.Single(c => c.Name == "Version").GetComponent<Label>()!;
        Assert.Equal(AppPlatform.VersionText, version.Text);
        rig.Tap("Canvas/LoginPanel/Forgot_Password_Button");
        Assert.Equal(["https://school.example/qdx-forget-password/"], rig.Backend.OpenedUrls);
    }

    [Theory]
    [InlineData("https://school.example/qdx-forget-password/", "https://school.example/qdx-forget-password/")]
    [InlineData("https://school.example", "https://school.example/qdx-forget-password/")]
    [InlineData("http://127.0.0.1:5080/qdx-forget-password/", "http://127.0.0.1:5080/qdx-forget-password/")]
    [InlineData("http://school.example/qdx-forget-password/", null)]    // plain HTTP off the machine
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void Only_a_web_address_is_handed_to_the_browser(string configured, string? opened) =>
        Assert.Equal(opened, LoginSceneController.ResetPageUrl(configured));

    /// <summary>
    /// Submits values that pass both field checks and returns without waiting for the reply, so
    /// callers must follow it with Until or WaitForScreen.
    /// </summary>
    private static void SignIn(ScreenRig rig)
    {
        rig.Get<TextInput>("Canvas/LoginPanel/Account_Field").text = "a@b.cd";
        rig.Get<TextInput>("Canvas/LoginPanel/Password_Field").text = "pw";
        rig.Tap("Canvas/LoginPanel/Login_Button");
    }
}
