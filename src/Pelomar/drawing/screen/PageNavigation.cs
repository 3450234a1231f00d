using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Moving between the worksheet screen's pages and leaving the screen: what each mode does with
/// the page being left (hand it in, send its mark) before the next page or screen is shown.
/// </summary>
public sealed class PageNavigation
{
    public const string UNSAVED_MARK = "The mark could not be saved. Leave without it?";

    private readonly WorksheetSceneController screen;

    public PageNavigation(WorksheetSceneController screen) => this.screen = screen;

    private static ToastMessageTool? Toasts => ToastMessageTool.Instance;

    private ToolBarController? ToolBar => screen.tool_bar_ctrl;

    public Task ChangePage(bool is_go_priv) => screen.Mode?.LeavePage(this, is_go_priv) ?? Task.CompletedTask;

    /// <summary>
    /// Leaving a page drawn on: the page is copied at once and handed in off the main thread
    /// while the next one is shown.
    /// </summary>
    public async Task HandInAndStep(bool is_go_priv, bool redo)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        Toasts?.showLoading(screen.ToastCanvas, "Processing...");
        var processing = Toasts?.toast;
        var handIn = ws.is_touched ? screen.Submission.SaveAndUpload(screen.current_worksheet_index, false) : Task.CompletedTask;
        // The re-done page's own entry (found by its page number) no longer shows the old hand-in.
        if (redo)
        {
            screen.Submission.MarkRedo(screen.current_worksheet_index);
            if (screen.Marks.FindStudentWorksheet() is { } e) e["remote_file_id"] = 0;
        }
        Step(is_go_priv);
        await handIn;
        // There is one banner: "Processing..." goes only while it is still the one on show. A
        // banner told meanwhile (the school refusing the page just left, the new page's own
        // refusal) stays; otherwise the new page's refusal, if any, is told now.
        if (Toasts is { } toasts && processing != null && ReferenceEquals(toasts.toast, processing))
        {
            toasts.hideLoading();
            screen.Submission.TellIfRefused(screen.current_worksheet_index);
        }
        screen.Submission.TellIfNotStored();
    }

    public void ClearRewards() => ToolBar?.clearAllRewardEffect();

    /// <summary>
    /// A teacher leaving a page: sends the mark she chose when the school does not have it yet.
    /// True when the page may be left (the mark is stored, unchanged, or none was chosen: a page
    /// left unmarked stays to mark, and the handed-in list counts it); false, with the reason shown, when the school did not take it.
    /// </summary>
    public async Task<bool> SendMarkOfPage()
    {
        var rank = ToolBar?.rank ?? 0;
        if (!screen.Marks.HasHandIn || rank == 0) return true;
        if (screen.Marks.StoredMarkEquals(rank))
        {
            ToolBar?.clearAllRewardEffect();
            return true;
        }
        Toasts?.showLoading(screen.ToastCanvas, "Processing...");
        var ok = false;
        await screen.Marks.UploadRank(r => ok = r);
        Toasts?.hideLoading();
        if (!ok)
        {
            Toasts?.showErr(screen.ToastCanvas, "Failed to mark worksheet");
            return false;
        }
        screen.Marks.Remember(rank);
        ToolBar?.clearAllRewardEffect();
        return true;
    }

    /// <summary>A teacher moving to a page of her choice: the mark of the page left is sent first.</summary>
    public async Task GoTo(int page)
    {
        if (await SendMarkOfPage()) ShowPage(page);
    }

    /// <summary>Shows the page before or after the one on show, without handing anything in.</summary>
    public void Step(bool is_go_priv)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        var page = screen.current_worksheet_index;
        if (is_go_priv) page = Math.Max(page - 1, 1);
        else
        {
            page++;
            if (page > ws.num_of_pages)
            {
                ToolBar?.clearAllRewardEffect();
                page = Math.Max(ws.num_of_pages, 1);
            }
        }
        ShowPage(page);
    }

    /// <summary>Shows the given page (kept within the worksheet's pages), without handing anything in.</summary>
    public void ShowPageWithin(int page)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        ShowPage(Math.Clamp(page, 1, Math.Max(ws.num_of_pages, 1)));
    }

    /// <summary>Shows the given page, without handing anything in.</summary>
    public void ShowPage(int page)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        screen.current_worksheet_index = page;
        AppServices.Current.Sounds.Play(SoundBoard.Page);
        ToolBar?.updateRewardEffect(0);
        if (screen.back_to_mark_mode)
        {
            ws.mode = WORKSHEET_SCENE_MODE.MARK;
            screen.clearAllDrawings();
            screen.back_to_mark_mode = false;
        }
        if (ws.mode == WORKSHEET_SCENE_MODE.RE_DO) ws.mode = WORKSHEET_SCENE_MODE.DRAW;
        if (ws.mode is WORKSHEET_SCENE_MODE.DRAW or WORKSHEET_SCENE_MODE.NOTEPAD) screen.clearAllDrawings();
        // No arrow to a page before the first or after the last ("Page 1 of 1" has neither).
        ToolBar?.updateArrowButtons(screen.current_worksheet_index == 1, screen.current_worksheet_index >= ws.num_of_pages);
        screen.updateWorksheet();
    }

    public Task Quit() => screen.Mode?.Quit(this) ?? Leave();

    /// <summary>
    /// Leaving the screen from a page drawn on: the screen is left once the page is in the outbox
    /// (its picture made off the main thread), so a window closed right after leaving loses nothing.
    /// </summary>
    public async Task HandInAndLeave(bool save)
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        Toasts?.showLoading(screen.ToastCanvas, "Processing...");
        if (save && ws.is_touched) await screen.Submission.SaveAndUpload(screen.current_worksheet_index, true);
        Toasts?.hideLoading();
        screen.Submission.TellIfNotStoredOn(ScreenNames.WorksheetCategoryScene);
        Open(ScreenNames.WorksheetCategoryScene);
    }

    /// <summary>A teacher leaving the marking: the mark of the page on show is sent first.</summary>
    public async Task SendMarkAndLeave()
    {
        Toasts?.showLoading(screen.ToastCanvas, "Processing...");
        var saved = false;
        await screen.Marks.UploadRank(r => saved = r);
        Toasts?.hideLoading();
        if (!saved)
        {
            // The chosen mark stays on the page; leaving without it is the teacher's choice.
            PopOverController? ask = null;
            ask = PopOverController.Open(screen.ToastCanvas, UNSAVED_MARK,
                () => ask?.destroy(),
                () => { ask?.destroy(); _ = screen.StartOperation(LeaveReview); },
                "Stay", "Leave");
            return;
        }
        await LeaveReview();
    }

    /// <summary>Back to the worksheets.</summary>
    public Task Leave()
    {
        if (WorksheetService.Instance != null) Open(ScreenNames.WorksheetCategoryScene);
        return Task.CompletedTask;
    }

    /// <summary>Back to the class screen with the pupils who handed the worksheet in (or to the worksheets when that list cannot be had).</summary>
    private async Task LeaveReview()
    {
        var ws = WorksheetService.Instance;
        if (ws == null) return;
        JArray? students = null;
        var users = UserService.Instance;
        if (users != null) await users.getWorksheetStudentList(GameService.Instance?.selected_class_id ?? 0, ws.selected_worksheet_id, a => students = a);
        if (students != null)
        {
            var game = GameService.Instance;
            if (game != null) game.class_select_scene_preset_student_list = students;
            Open(ScreenNames.ClassSelectScene);
        }
        else Open(ScreenNames.WorksheetCategoryScene);
    }

    private void Open(string name)
    {
        if (screen.Host.HasScreen(name)) screen.Host.LoadScreen(name);
        else Log.Warning("No screen named " + name + " to return to");
    }
}
