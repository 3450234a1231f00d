using Newtonsoft.Json.Linq;
using Pelomar.Classes;
using Pelomar.Core;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The pupils a teacher marks one after another: those with a hand-in on the list the class
/// screen showed, in its order. The marking page names the pupil on show and offers the
/// previous and the next one; a move sends the chosen mark first (or asks, when the school
/// would not take it) and opens the worksheet screen again on the other pupil's pages.
/// </summary>
public sealed class MarkingPupils
{
    public const string PREVIOUS = ToolBarLayout.PREVIOUS_PUPIL;
    public const string NEXT = ToolBarLayout.NEXT_PUPIL;
    public const string NOT_OPENED = "The pupil's pages could not be opened. Please try again.";

    private readonly WorksheetSceneController screen;
    private bool moving;

    public MarkingPupils(WorksheetSceneController screen) => this.screen = screen;

    /// <summary>The pupils with a hand-in on the class screen's list: their names and assignments.</summary>
    public static IReadOnlyList<(string Name, int AssignId)> HandedIn()
    {
        var list = GameService.Instance?.marking_pupils;
        if (list == null) return [];
        var pupils = new List<(string, int)>();
        foreach (var e in list)
        {
            var assign = StudentEntry.worksheetAssignId(e);
            if (assign > 0) pupils.Add((StudentEntry.name(e), assign));
        }
        return pupils;
    }

    /// <summary>Where the pupil on show stands in <see cref="HandedIn"/>, or -1.</summary>
    public static int Current(IReadOnlyList<(string Name, int AssignId)> pupils)
    {
        var assign = GameService.Instance?.marking_assign_id ?? 0;
        for (var i = 0; i < pupils.Count; i++) if (pupils[i].AssignId == assign) return i;
        return -1;
    }

    private static bool Marking => WorksheetService.Instance?.mode == WORKSHEET_SCENE_MODE.MARK && WorksheetSceneController.UserType == UT_STAFF;

    /// <summary>The pupil's name in the strip under the page, and the buttons to the neighbours there are.</summary>
    public void UpdateView()
    {
        var bar = screen.tool_bar_ctrl?.Owner;
        if (bar == null) return;
        var pupils = HandedIn();
        var at = Marking ? Current(pupils) : -1;
        bar.Find("PreviousPupilButton")?.SetActive(at > 0);
        bar.Find("NextPupilButton")?.SetActive(at >= 0 && at < pupils.Count - 1);
        if (at >= 0 && bar.Find("Title")?.GetComponent<Label>() is { } title)
        {
            title.Text = pupils[at].Name;
            title.FontSize = 40;
        }
    }

    /// <summary>Sends the chosen mark, then opens the pupil <paramref name="step"/> places on (-1 the previous, 1 the next).</summary>
    public async Task Move(int step)
    {
        var pupils = HandedIn();
        var at = Current(pupils);
        var to = at + step;
        if (moving || !Marking || at < 0 || to < 0 || to >= pupils.Count) return;
        moving = true;
        try
        {
            var saved = false;
            await screen.Marks.UploadRank(r => saved = r);
            if (saved)
            {
                await Open(pupils[to].AssignId);
                return;
            }
            PopOverController? ask = null;
            ask = PopOverController.Open(screen.ToastCanvas, PageNavigation.UNSAVED_MARK,
                () => ask?.destory(),
                () => { ask?.destory(); _ = screen.StartOperation(() => Open(pupils[to].AssignId)); },
                "Stay", "Leave");
        }
        finally { moving = false; }
    }

    private async Task Open(int assign_id)
    {
        var ws = WorksheetService.Instance;
        var game = GameService.Instance;
        if (ws == null || game == null) return;
        ToastMessageTool.Instance?.showLoading(screen.ToastCanvas, "Processing...");
        // The pages on show stay this pupil's until the other's list has come.
        var (list, pages) = (ws.student_worksheet_list, ws.num_of_pages);
        var ok = false;
        await ws.loadStudentWorksheetList(assign_id, r => ok = r);
        ToastMessageTool.Instance?.hideLoading();
        if (!ok) (ws.student_worksheet_list, ws.num_of_pages) = (list, pages);
        if (screen.IsDestroyed) return;
        if (!ok)
        {
            ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NOT_OPENED);
            return;
        }
        game.marking_assign_id = assign_id;
        ws.mode = WORKSHEET_SCENE_MODE.MARK;
        screen.Host.LoadScreen(WorksheetSceneLayout.ScreenName);
    }
}
