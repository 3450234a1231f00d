using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// The built program killed (SIGKILL) while a child draws on a page, then started again on the
/// same data folder: the page shows the drawing again, as pictured in its window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndToEndCrashTests(EndToEndSchool school) : IClassFixture<EndToEndSchool>
{
    // Page pixels (x right, y up from the page's bottom) are layout points (x - 760, y - 440).
    private static readonly Vector2[] Stroke = Enumerable.Range(0, 13).Select(i => new Vector2(-460 + 50 * i, 60)).ToArray();
    private static readonly Vector2 StrokeCheck = new(60, 60);

    [WindowFact]
    public void A_program_killed_while_the_child_draws_shows_the_drawing_again_when_it_starts_again()
    {
        EndToEndProgram.Require();
        var parent = school.Parent;
        var worksheetId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, 0, 1);
        var data = Path.Combine(Path.GetTempPath(), "pelomar-crash-" + Guid.NewGuid().ToString("N"));
        var kept = Path.Combine(data, "drafts", UT_PARENT + "_" + parent.StudentId, "w" + worksheetId, "1", PageDrafts.RecordFile);
        try
        {
            using (var program = EndToEndProgram.StartOn(data, "--server", school.Server.BaseUrl.ToString()))
            {
                program.WaitForPicture("crash-1-login", "the sign-in screen showed", EndToEndProgramTests.ShowsSignIn);
                program.SignIn(parent.Email, parent.Password);
                program.WaitForPicture("crash-1-home", "the parent's home screen showed", EndToEndProgramTests.ShowsHome);
                OpenFirstTheme(program, "crash-1");
                var blank = program.WaitForPicture("crash-1-page", "the page showed", ShowsPage);
                Assert.False(Inked(blank), "the page is blank where the stroke goes");

                // The pen is chosen when the page opens; the stroke shows, and the page is kept once the child pauses.
                program.Drag(Stroke);
                program.WaitForPicture("crash-1-stroke", "the stroke showed", Inked);
                program.Until(() => File.Exists(kept), "the page was kept on the device");
                program.Kill();
            }

            using (var program = EndToEndProgram.StartOn(data, "--server", school.Server.BaseUrl.ToString()))
            {
                // The sign-in was kept; the home screen says the drawing is kept, and where. The child
                // opens that worksheet again, and the page has the stroke.
                program.WaitForPicture("crash-2-kept", "the home screen told of the kept drawing after the restart", ShowsNotice, 90);
                program.Click(NoticeOk);
                program.WaitForPicture("crash-2-home", "the home screen showed", s => EndToEndProgramTests.ShowsHome(s) && !ShowsNotice(s));
                OpenFirstTheme(program, "crash-2");
                program.WaitForPicture("crash-2-page", "the page showed with the stroke drawn before the kill", s => ShowsPage(s) && Inked(s));
                Assert.Equal(0, program.Close());
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
        }
    }

    private static readonly Vector2 NoticeOk = new(0, -160);

    /// <summary>A one-button message over the screen: its OK button in the middle, deep orange beside its tick.</summary>
    private static bool ShowsNotice(Texture2D shot) =>
        EndToEndProgram.Share(shot, new Vector2(-130, -150), new Vector2(60, 150), c => WindowTestHost.Near(c, Ui.AccentDark, 12)) > 0.8;

    /// <summary>Opens the Theme category and its first worksheet (level 0, unit 1), the first row of the list.</summary>
    private static void OpenFirstTheme(EndToEndProgram program, string name)
    {
        program.Click(WorksheetCategorySceneLayout.CardPositions[WS_TYPE.THEME]);
        var row = new Vector2(0, WorksheetUnitSelectSceneController.FirstItemOffset);
        program.WaitForPicture(name + "-units", "the Theme worksheets were listed", s =>
            EndToEndProgram.Share(s, row + new Vector2(-560, 0), new Vector2(60, 40), c => WindowTestHost.Near(c, ScreenKit.CategoryColours(WS_TYPE.THEME).Primary, 12)) > 0.3);
        program.Click(row + new Vector2(-100, 0));
    }

    /// <summary>The worksheet screen with its page on show: the cream strip under the page, and the page's coloured band at its top.</summary>
    private static bool ShowsPage(Texture2D shot) =>
        EndToEndProgram.Share(shot, new Vector2(-420, ToolBarLayout.BarY - 35), new Vector2(200, 16), c => WindowTestHost.Near(c, ToolBarLayout.StripColour, 6)) > 0.8
        && EndToEndProgram.Share(shot, new Vector2(-640, 515), new Vector2(80, 30), c => c.R + c.G + c.B < 600) > 0.8;

    private static bool Inked(Texture2D shot) =>
        EndToEndProgram.Share(shot, StrokeCheck, new Vector2(24, 4), c => c.R < 60 && c.G < 60 && c.B < 60) > 0.5;
}
