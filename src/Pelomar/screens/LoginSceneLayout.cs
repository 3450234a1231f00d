using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// Builds "LoginScene": a welcome side with the app's name and a sign-in card with the
/// account and password fields, the sign-in button and the password-reset link; the
/// "Version" label sits directly under the screen root.
/// </summary>
public static class LoginSceneLayout
{
    /// <summary>The artwork this screen shows (the backdrop of every screen and the mascot).</summary>
    public static readonly string[] Art = ["backdrop", "mascot"];

    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root);

        // Welcome side: the name in the five category colours, a friendly line, the mascot.
        var welcome = Ui.Node(canvas, "Welcome", -440, 40, 840, 800);
        Adapt.Spread(welcome);
        var mascot = ScreenArt.Get("mascot");
        if (mascot != null)
        {
            var m = Ui.Node(welcome, "Mascot", 0, 150, 420, 420).AddComponent<Image>();
            m.Sprite = mascot;
            m.PreserveAspect = true;
            m.RaycastTarget = false;
        }
        var letters = "Pelomar";
        var kinds = new[] { ConfigService.WS_TYPE.THEME, ConfigService.WS_TYPE.ALPHABET, ConfigService.WS_TYPE.MATH, ConfigService.WS_TYPE.STEAM, ConfigService.WS_TYPE.CHINESE };
        // Each letter sits at its own advance in the face, so the name reads as one word.
        const float letterSize = 150, tracking = 14;
        var backend = (root.Host ?? GameHost.Current)?.Backend;
        var widths = letters.Select(ch => backend?.MeasureText(ch.ToString(), letterSize).X ?? letterSize * 0.6f).ToArray();
        var x = -(widths.Sum() + tracking * (letters.Length - 1)) / 2;
        for (var i = 0; i < letters.Length; i++)
        {
            var l = Ui.Text(welcome, "Letter", letters[i].ToString(), x + widths[i] / 2, -150, widths[i] + 40, 170, letterSize, ScreenKit.CategoryColours(kinds[i % kinds.Length]).Primary);
            l.Wrap = false;
            x += widths[i] + tracking;
        }
        Ui.Text(welcome, "Tagline", "Draw, learn and play!", 0, -290, 800, 80, 50, ScreenKit.Title);

        // The sign-in card.
        var card = Ui.Panel(canvas, "LoginPanel", 470, 0, 760, 820, Ui.Paper, 44);
        card.OutlineThickness = 6;
        card.OutlineColor = ScreenKit.Line;
        var c = card.Owner;
        Adapt.Spread(c);
        Ui.Text(c, "Title", "Sign in", 0, 320, 640, 100, 68, ScreenKit.Title);
        Ui.Text(c, "Account_Label", "E-mail", -10, 215, 620, 60, 38, Ui.Ink, TextAlign.Left);
        var account = TextInput.Create(c, "Account_Field", 0, 145, 640, 100, "name@school.org", 42);
        Ui.Text(c, "Password_Label", "Password", -10, 45, 620, 60, 38, Ui.Ink, TextAlign.Left);
        var password = TextInput.Create(c, "Password_Field", 0, -25, 640, 100, "Password", 42, password: true);
        var login = Ui.TextButton(c, "Login_Button", "Sign in", 0, -170, 640, 120, Ui.AccentDark, null, 54);
        var loginButton = login.Owner.AddComponent<LoginBtnController>();
        loginButton.account_field = account;
        loginButton.pw_field = password;
        login.onClick.AddListener(loginButton.onClick);

        var scene = root.AddComponent<LoginSceneController>();
        ScreenKit.Link(c, "Forgot_Password_Button", "Forgot your password?", 0, -300, 640, Ui.TeacherTarget, scene.forgotPassword, 36);

        var version = Ui.Text(root, "Version", "", 820, -505, 260, 50, 28, ScreenKit.Title, TextAlign.Right);
        version.Owner.LocalPosition = new Vector3(820, -505, -1);
        Adapt.Pin(version.Owner, Edge.BottomRight);
        account.ActivateInputField();
    }
}
