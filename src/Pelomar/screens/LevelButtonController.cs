using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>One level button of the unit screen: selects its level and loads that level's worksheets (or the projects).</summary>
public sealed class LevelButtonController : Component
{
    public ConfigService.WS_LEVEL level;

    public void onClick()
    {
        var group = Owner.GetComponentInParent<LevelButtonGroupController>();
        if (group == null || group.current_level == level) return;
        group.updateLevelButtons(level);
        if (level == ConfigService.WS_LEVEL.PROJECTS) _ = StartOperation(updateExperientialProjectSelectItem);
        else _ = StartOperation(updateWorksheetSelectItem);
    }

    /// <summary>
    /// Loads the worksheet list of this level and rebuilds the items, or clears them with the
    /// server's message. The wait shows at once; a school that has not answered after a few
    /// seconds gets the worksheets saved on this device meanwhile, with a note, while the request
    /// goes on, and its answer, when it comes, replaces them.
    /// </summary>
    public async Task updateWorksheetSelectItem()
    {
        var sheets = WorksheetService.Instance;
        var scene = Scene;
        if (sheets == null || scene == null) return;
        JObject? response = null;
        var answered = false;
        var toasts = ToastMessageTool.Instance;
        toasts?.showLoading(ScreenKit.CanvasOf(Owner), "Processing...");
        var waiting = toasts?.toast;
        void EndWaiting()
        {
            if (toasts != null && waiting != null && ReferenceEquals(toasts.toast, waiting)) toasts.hideLoading();
            waiting = null;
        }
        _ = sheets.loadWorksheetList(sheets.selected_worksheet_type, level, r => { response = r; answered = true; });
        var until = Host.Time + AppServices.Current.ListWait.TotalSeconds;
        await Frame.Until(() => answered || Host.Time >= until);
        if (!answered && IsCurrent())
        {
            EndWaiting();
            ShowSaved(sheets, scene, stillAsking: true);
        }
        await Frame.Until(() => answered);
        EndWaiting();
        // Another level was chosen while this one loaded: its list (or error) is no longer wanted.
        if (!IsCurrent()) return;
        if (response != null && sheets.isWorksheetListLoaded(response))
        {
            scene.showOffline(null);
            scene.updateWorksheetSelectItem();
            return;
        }
        if (Json.CodeTextIs(response, ConfigService.ERR_CODE_FAILED_TO_CONNECT))
        {
            // Offline: the worksheets already saved on this device, and a way to try again.
            ShowSaved(sheets, scene, stillAsking: false);
            return;
        }
        scene.showOffline(null);
        scene.clearWorksheetSelectItem();
        ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), HttpService.Instance?.getErrorMessage(response) ?? "Unknown error");
    }

    private bool IsCurrent() => Owner.GetComponentInParent<LevelButtonGroupController>()?.current_level == level;

    private void ShowSaved(WorksheetService sheets, WorksheetUnitSelectSceneController scene, bool stillAsking)
    {
        var saved = sheets.savedWorksheets(sheets.selected_worksheet_type, level);
        sheets.level = level;
        sheets.worksheet_list = saved;
        scene.updateWorksheetSelectItem(offline: true);
        scene.showOffline(saved.Count > 0, stillAsking);
    }

    /// <summary>Loads the experiential projects and rebuilds the items, or clears them.</summary>
    public async Task updateExperientialProjectSelectItem()
    {
        var users = UserService.Instance;
        var scene = Scene;
        if (users == null || scene == null) return;
        var ok = false;
        await users.loadExperientialProjectList(r => ok = r);
        if (Owner.GetComponentInParent<LevelButtonGroupController>()?.current_level != level) return;
        if (ok)
        {
            scene.updateExperientialProjectSelectItem();
            return;
        }
        scene.clearWorksheetSelectItem();
        ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "Failed to load experiential projects.");
    }

    private WorksheetUnitSelectSceneController? Scene
    {
        get
        {
            var root = Owner;
            while (root.Parent != null) root = root.Parent;
            return root.GetComponentInChildren<WorksheetUnitSelectSceneController>();
        }
    }
}
