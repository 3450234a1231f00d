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
/// "Next unmarked" (or a key 1 to 4, which marks first) goes on to the next page handed in and
/// not marked yet, this pupil's or a later pupil's, passing pupils with nothing left to mark.
/// </summary>
public sealed class MarkingPupils
{
    public const string PREVIOUS = ToolBarLayout.PREVIOUS_PUPIL;
    public const string NEXT = ToolBarLayout.NEXT_PUPIL;
    public const string NOT_OPENED = "The pupil's pages could not be opened. Please try again.";
    public const string NEXT_UNMARKED = ToolBarLayout.NEXT_UNMARKED;
    public const string ALL_MARKED = "Every page handed in is marked";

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

    private bool Marking => screen.Mode is MarkingMode;

    /// <summary>The pupil's name in the strip under the page, and the buttons to the neighbours there are.</summary>
    public void UpdateView()
    {
        var bar = screen.tool_bar_ctrl?.Owner;
        if (bar == null) return;
        var pupils = HandedIn();
        var at = Marking ? Current(pupils) : -1;
        bar.Find("PreviousPupilButton")?.SetActive(at > 0);
        bar.Find("NextPupilButton")?.SetActive(at >= 0 && at < pupils.Count - 1);
        bar.Find("NextUnmarkedButton")?.SetActive(at >= 0);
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
                () => ask?.destroy(),
                () => { ask?.destroy(); _ = screen.StartOperation(() => Open(pupils[to].AssignId)); },
                "Stay", "Leave");
        }
        finally { moving = false; }
    }

    /// <summary>The mark the page has: the one given on this visit, else the one the school had; null when unmarked.</summary>
    private int? MarkOfPage(JObject entry, int page)
    {
        if (screen.MarkList?[page.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JObject rec) return PageMarks.MarkOf(rec["mark"]) is { } m && m > 0 ? m : null;
        return PageMarks.MarkOf(entry["mark"]) is { } s && s > 0 ? s : null;
    }

    /// <summary>The first page after <paramref name="after"/> that the pupil on show handed in and that has no mark, or 0.</summary>
    public int NextUnmarkedPage(int after)
    {
        var list = WorksheetService.Instance?.student_worksheet_list;
        if (list == null) return 0;
        var best = 0;
        foreach (var item in list)
        {
            if (item is not JObject o || !Json.TryInt(o["worksheet_index"], out var page) || page <= after) continue;
            if (MarkOfPage(o, page) == null && (best == 0 || page < best)) best = page;
        }
        return best;
    }

    /// <summary>Whether a handed-in entry may have pages still to mark (an entry without counts may).</summary>
    private static bool MayHaveUnmarked(JToken entry)
    {
        var submitted = Json.Get(entry, "submitted_pages");
        if (submitted == null) return true;
        return Json.IntOr(submitted, 0) > Json.IntOr(Json.Get(entry, "marked_pages"), 0);
    }

    /// <summary>The key for a mark typed on the marking page: 1 Re-do to 4 Excellent, 0 for none.</summary>
    public static int MarkOfKey(int typed) => typed is >= '1' and <= '4' ? typed - '0' : 0;

    /// <summary>Per frame while a teacher marks: a key 1 to 4 gives that mark and goes on to the next unmarked page.</summary>
    public void Update()
    {
        if (!Marking || moving || screen.tool_bar_ctrl is not { } bar || bar.DialogOpen || bar.IsBusy) return;
        foreach (var c in screen.Host.Input.TypedChars)
        {
            var mark = MarkOfKey(c);
            if (mark == 0) continue;
            if (!bar.chooseMark(mark)) return;
            bar.onNextUnmarkedClick();
            return;
        }
    }

    /// <summary>Sends the chosen mark and shows the next page still to mark: this pupil's, else a later pupil's first.</summary>
    public async Task NextUnmarked()
    {
        if (moving || !Marking) return;
        moving = true;
        try
        {
            var page = NextUnmarkedPage(screen.current_worksheet_index);
            if (page > 0)
            {
                await screen.Navigation.GoTo(page);
                return;
            }
            if (!await screen.Navigation.SendMarkOfPage()) return;
            var ws = WorksheetService.Instance;
            var game = GameService.Instance;
            var pupils = HandedIn();
            var entries = HandedInEntries();
            var at = Current(pupils);
            if (ws == null || game == null || at < 0) return;
            var (list, pages) = (ws.student_worksheet_list, ws.num_of_pages);
            for (var next = at + 1; next < pupils.Count; next++)
            {
                if (!MayHaveUnmarked(entries[next])) continue;
                ToastMessageTool.Instance?.showLoading(screen.ToastCanvas, "Processing...");
                var ok = false;
                await ws.loadStudentWorksheetList(pupils[next].AssignId, r => ok = r);
                ToastMessageTool.Instance?.hideLoading();
                if (screen.IsDestroyed) return;
                if (!ok)
                {
                    (ws.student_worksheet_list, ws.num_of_pages) = (list, pages);
                    ToastMessageTool.Instance?.showErr(screen.ToastCanvas, NOT_OPENED);
                    return;
                }
                // The school's own marks decide: a pupil marked since the list was made is passed.
                if (!HasUnmarked(ws.student_worksheet_list)) continue;
                game.marking_assign_id = pupils[next].AssignId;
                game.marking_open_unmarked = true;
                ws.mode = WORKSHEET_SCENE_MODE.MARK;
                screen.Host.LoadScreen(WorksheetSceneLayout.ScreenName);
                return;
            }
            (ws.student_worksheet_list, ws.num_of_pages) = (list, pages);
            ToastMessageTool.Instance?.showInfo(screen.ToastCanvas, ALL_MARKED, ToastMessageTool.TYPE.INFO);
        }
        finally { moving = false; }
    }

    private static bool HasUnmarked(JArray? list) =>
        list != null && list.Any(e => e is JObject o && Json.TryInt(o["worksheet_index"], out _) && PageMarks.MarkOf(o["mark"]) is not > 0);

    /// <summary>The entries behind <see cref="HandedIn"/>, in the same order.</summary>
    private static List<JToken> HandedInEntries() =>
        GameService.Instance?.marking_pupils?.Where(e => StudentEntry.worksheetAssignId(e) > 0).ToList() ?? [];

    /// <summary>The page a marking visit opens on: the first page still to mark after "next unmarked", else page 1.</summary>
    public int FirstPage()
    {
        var game = GameService.Instance;
        if (game == null || !game.marking_open_unmarked) return 1;
        game.marking_open_unmarked = false;
        var page = NextUnmarkedPage(0);
        return page > 0 ? page : 1;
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
