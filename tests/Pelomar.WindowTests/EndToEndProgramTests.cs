using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;

namespace Pelomar.WindowTests;

/// <summary>
/// The built program as a person starts it, in its own process and window: the README's first
/// command on a fresh data folder, and the program's own settings for a real server and a
/// camera fed from a file, used for the QR sign-in of a browser.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndToEndProgramTests(EndToEndSchool school) : IClassFixture<EndToEndSchool>
{
    private static readonly Vector2 CardSize = new(WorksheetCategorySceneLayout.CardWidth, WorksheetCategorySceneLayout.CardHeight);

    [WindowFact]
    public void The_first_command_prints_the_demo_accounts_shows_the_sign_in_screen_lets_a_printed_parent_in_and_closes_cleanly()
    {
        EndToEndProgram.Require();
        using var program = EndToEndProgram.Start();

        // The bundled demo school prints its accounts as it starts.
        program.Until(() => program.PrintedAccount("staff") != null && program.PrintedAccount("parent") != null, "the demo accounts were printed", 90);
        var parent = program.PrintedAccount("parent")!.Value;
        Assert.Contains("@", parent.Email);
        var login = program.WaitForPicture("program-login", "the window showed the sign-in card", ShowsSignIn);
        Assert.Equal((1280, 720), (login.Width, login.Height));

        program.SignIn(parent.Email, parent.Password);
        program.WaitForPicture("program-home-parent", "the printed parent's home screen showed", ShowsHome);

        Assert.Equal(0, program.Close());
    }

    [WindowFact]
    public void A_4_to_3_window_setting_fills_the_window_with_the_app_and_presses_land_on_what_it_shows()
    {
        EndToEndProgram.Require();
        using var program = EndToEndProgram.Start("--server", school.Server.BaseUrl.ToString(), "--window", "1024x768");
        var login = program.WaitForPicture("program-4x3-login", "the sign-in screen showed", s => ShowsSignIn(s, spread: true));
        Assert.Equal((1024, 768), (login.Width, login.Height));
        // No bands: the screen's own backdrop reaches the top and the bottom rows, and its confetti the corners.
        foreach (var y in new[] { 2, 765 })
            Assert.False(WindowTestHost.Near(login.GetPixel(512, y), Color32.Black, 60), "a band at row " + y + ": " + login.GetPixel(512, y));

        program.SignIn(school.Parent.Email, school.Parent.Password);
        program.WaitForPicture("program-4x3-home-parent", "the parent's home screen showed", s => CardShows(s, ConfigService.WS_TYPE.THEME, spread: true) && !ShowsSignIn(s, spread: true));
        program.Click(EndToEndProgram.Spread(1024, 768, WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.THEME]));
        // The levels stand in a row under the title on a 4:3 screen.
        program.WaitForPicture("program-4x3-units-theme", "the Theme units showed with their level buttons", s =>
            EndToEndProgram.Share(s, new Vector2(0, 414), new Vector2(900, 80), c => WindowTestHost.Near(c, ScreenKit.CategoryColours(ConfigService.WS_TYPE.THEME).Primary, 12)) > 0.4
            && !CardShows(s, ConfigService.WS_TYPE.MATH, spread: true));
        Assert.Equal(0, program.Close());
    }

    [WindowFact]
    public void Starting_the_app_again_on_its_data_folder_brings_the_open_window_to_the_front_and_the_second_start_ends()
    {
        EndToEndProgram.Require();
        using var first = EndToEndProgram.Start("--server", school.Server.BaseUrl.ToString());
        var window = first.WaitForWindow();
        first.WaitForPicture("program-again-login", "the sign-in screen showed", ShowsSignIn);

        // Another window is laid over the whole screen and takes the keyboard, as when a parent went on to other things.
        var cover = new Color32(200, 0, 200);
        using var over = new X11Cover(0, 0, 1920, 1080, cover);
        over.Focus();
        Assert.Equal(over.Id, XdoTool.Run("getwindowfocus -f").Output.Trim());
        var covered = EndToEndX11.Capture(window);
        Assert.NotNull(covered);
        Assert.False(ShowsSignIn(covered), "the cover hides the window: " + WindowTestHost.Save(covered, "program-again-covered"));

        using (var second = EndToEndProgram.StartOn(first.DataDirectory, "--server", school.Server.BaseUrl.ToString()))
        {
            Assert.Equal(3, second.WaitForExit());
            Assert.True(second.Said(Pelomar.Desktop.DataFolderLock.AlreadyOpen), string.Join("\n", second.Printed));
        }

        // The open window comes in front of the cover, takes the keyboard and draws itself again.
        first.WaitForPicture("program-again-front", "the open window came back in front of the cover", ShowsSignIn);
        Assert.Equal(window, XdoTool.Run("getwindowfocus -f").Output.Trim());
        first.Until(() => first.Said("its window was brought to the front"), "the program logged that it was asked for its window");
        Assert.Equal(0, first.Close());
    }

    [WindowFact]
    public void With_server_and_camera_file_settings_the_portal_page_shown_to_the_camera_signs_the_browser_in_after_yes()
    {
        EndToEndProgram.Require();
        HeadlessChromium.Require();
        using var browser = HeadlessChromium.Open(school.Server.PortalUrl);
        HeadlessChromium.Until(() => browser.Text("(() => { const i = document.getElementById('qr'); return i && i.complete && i.naturalWidth > 0 ? 'shown' : null; })()") == "shown",
            20, "the portal page showed its QR code");

        // The camera sees the browser's page as drawn, code, text and all.
        var camera = Path.Combine(Path.GetTempPath(), "pelomar-e2e-camera-" + Guid.NewGuid().ToString("N") + ".png");
        var page = browser.Picture();
        File.WriteAllBytes(camera, page);
        SavePicture("program-qr-portal-page", page);
        try
        {
            using var program = EndToEndProgram.Start("--server", school.Server.BaseUrl.ToString(), "--camera-file", camera);
            program.WaitForPicture("program-qr-login", "the sign-in screen showed", ShowsSignIn);
            program.SignIn(school.Staff.Email, school.Staff.Password);
            program.WaitForPicture("program-qr-home-staff", "the teacher's home screen showed", ShowsHome);

            program.Click(ScanQrButton);
            program.WaitForPicture("program-qr-confirm", "the confirmation question showed", s =>
                EndToEndProgram.Share(s, YesButton, new Vector2(280, 80), c => WindowTestHost.Near(c, Ui.AccentDark, 12)) > 0.7);
            HeadlessChromium.Until(() => browser.Text("document.getElementById('status')?.textContent")?.StartsWith("Code scanned", StringComparison.Ordinal) == true,
                20, "the browser said the code was scanned");
            Assert.Null(browser.Text("document.getElementById('signed-in')?.textContent"));

            program.Click(YesButton);
            string? signedIn = null;
            HeadlessChromium.Until(() => (signedIn = browser.Text("document.getElementById('signed-in')?.textContent")) != null, 20, "the browser was signed in");
            Assert.Contains(school.Staff.Email, signedIn);
            SavePicture("program-qr-portal-signed-in", browser.Picture());
            program.WaitForPicture("program-qr-home-after", "the app went back home", ShowsHome);
            Assert.Equal(0, program.Close());
        }
        finally
        {
            File.Delete(camera);
        }
    }

    private static readonly Vector2 YesButton = new(200, -160);

    private static void SavePicture(string name, byte[] png)
    {
        Directory.CreateDirectory(WindowTestHost.ScreenshotDirectory);
        File.WriteAllBytes(Path.Combine(WindowTestHost.ScreenshotDirectory, name + ".png"), png);
    }

    private static readonly Vector2 ScanQrButton = new(770, -330);

    /// <summary>The white sign-in card on the right with its orange "Sign in" button.</summary>
    [WindowFact]
    public void A_data_folder_that_cannot_be_written_or_an_unreadable_settings_file_is_told_in_the_window_and_the_app_runs_on()
    {
        EndToEndProgram.Require();
        var root = Path.Combine(Path.GetTempPath(), "pelomar-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // A file where the data folder's parent should be: nothing can be created in it, even by root.
            File.WriteAllText(Path.Combine(root, "blocker"), "");
            var broken = Path.Combine(root, "broken");
            Directory.CreateDirectory(broken);
            File.WriteAllText(Path.Combine(broken, "settings.json"), "{ \"server\": ");
            foreach (var (dir, words, name) in new[]
            {
                (Path.Combine(root, "blocker", "data"), "cannot be written", "readonly"),
                (broken, "The settings file", "settings"),
            })
            {
                using var program = EndToEndProgram.Start("--data-dir", dir);
                program.WaitForPicture("program-startup-" + name, "the window told what went wrong", ShowsNotice, 90);
                program.Until(() => program.Said(words), "the problem was also logged");
                program.Click(new Vector2(0, -160));
                program.WaitForPicture("program-startup-" + name + "-login", "the sign-in screen showed after OK", ShowsSignIn);
                Assert.Equal(0, program.Close());
            }
            Assert.Contains(File.ReadAllLines(Path.Combine(broken, "logs", "pelomar.log")), l => l.Contains("The settings file", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { /* temp folder; best effort */ }
        }
    }

    /// <summary>A one-button message dialog over the screen: its OK button in the middle.</summary>
    // The notice's only answer, OK: the deep orange face beside its tick.
    private static bool ShowsNotice(Texture2D shot) =>
        EndToEndProgram.Share(shot, new Vector2(-130, -150), new Vector2(60, 150), c => WindowTestHost.Near(c, Ui.AccentDark, 12)) > 0.8;

    internal static bool ShowsSignIn(Texture2D shot) => ShowsSignIn(shot, spread: false);

    /// <summary>The sign-in card; with <paramref name="spread"/> where a window of another shape than 16:9 spreads it.</summary>
    internal static bool ShowsSignIn(Texture2D shot, bool spread)
    {
        var card = spread ? EndToEndProgram.Spread(shot.Width, shot.Height, new Vector2(470, 0)) : new Vector2(470, 0);
        return EndToEndProgram.Share(shot, card + new Vector2(0, 390), new Vector2(660, 30), c => WindowTestHost.Near(c, Ui.Paper, 3)) > 0.9
            && EndToEndProgram.Share(shot, card + new Vector2(0, -170), new Vector2(600, 90), c => WindowTestHost.Near(c, Ui.AccentDark, 12)) > 0.6;
    }

    /// <summary>The category cards in their colours and the QR button; the sign-in card is gone.</summary>
    internal static bool ShowsHome(Texture2D shot) =>
        CardShows(shot, ConfigService.WS_TYPE.THEME) && CardShows(shot, ConfigService.WS_TYPE.MATH)
        && EndToEndProgram.Share(shot, ScanQrButton, new Vector2(200, 40), c => WindowTestHost.Near(c, ScreenKit.CategoryColours(ConfigService.WS_TYPE.ALPHABET).Primary, 12)) > 0.3
        && !ShowsSignIn(shot);

    private static bool CardShows(Texture2D shot, ConfigService.WS_TYPE type, bool spread = false) =>
        EndToEndProgram.Share(shot, spread ? EndToEndProgram.Spread(shot.Width, shot.Height, WorksheetCategorySceneLayout.CardPositions[type]) : WorksheetCategorySceneLayout.CardPositions[type], CardSize,
            c => WindowTestHost.Near(c, ScreenKit.CategoryColours(type).Primary, 12)) > 0.2;
}
