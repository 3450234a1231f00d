using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The home screen's menu button: opens the side menu, and for staff first loads the academic
/// years into the year dropdown so another year can be chosen.
/// </summary>
public sealed class WorksheetCategoryMenuButtonController : Component
{
    public const string YearPlaceholder = "-- Select an academic year --";

    public SceneObject? menu_canvas;
    public JArray? aca_year_list;
    public int selected_aca_year_index;

    private bool opening;

    public void onClick()
    {
        if (opening) return;
        _ = StartOperation(openMenu);
    }

    /// <summary>Loads the years (staff only), then shows the menu and hides this button.</summary>
    public async Task openMenu()
    {
        var users = UserService.Instance;
        if (users == null) return;
        opening = true;
        try
        {
            if (users.user_type_id == ConfigService.UT_STAFF)
            {
                ToastMessageTool.Instance?.showLoading(ScreenKit.CanvasOf(Owner), "Processing...");
                await loadAcademicYears();
            }
            menu_canvas?.SetActive(true);
            var attendance = menu_canvas?.Find("Attendance_Button");
            attendance?.SetActive(users.user_type_id == ConfigService.UT_STAFF);
            var version = menu_canvas?.Find("Version")?.GetComponent<Label>();
            if (version != null) version.Text = AppPlatform.VersionText;
            Owner.SetActive(false);
        }
        finally { opening = false; }
    }

    /// <summary>Fills the year dropdown from the server and keeps the year in force selected.</summary>
    public async Task loadAcademicYears()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (users == null || game == null) return;
        JArray? years = null;
        await users.getAcademicYearList(r => years = r);
        ToastMessageTool.Instance?.hideLoading();
        var dropdownObj = menu_canvas?.Find("AcademicYearDropdown");
        var dropdown = dropdownObj?.GetComponent<Dropdown>();
        if (years == null)
        {
            ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "Failed to get academic years.");
            dropdownObj?.SetActive(false);
            return;
        }
        dropdownObj?.SetActive(true);
        if (dropdown == null) return;
        dropdown.ClearOptions();
        var options = new List<string> { YearPlaceholder };
        aca_year_list = years;
        for (var i = 0; i < years.Count; i++)
        {
            options.Add("Academic year " + Json.Text(Json.Get(years[i], "name")));
            if (Json.TryInt(Json.Get(years[i], "id"), out var id) && id == game.selected_aca_year_id) selected_aca_year_index = i + 1;
        }
        dropdown.AddOptions(options);
        if (years.Count == 1)
        {
            dropdown.SetValueWithoutNotify(1);
            selected_aca_year_index = 1;
            updateAcaYearId();
        }
        else if (selected_aca_year_index != 0)
        {
            dropdown.SetValueWithoutNotify(selected_aca_year_index);
        }
        else
        {
            users.autoPickAcademicYear(years);
        }
        dropdown.onValueChanged.RemoveAllListeners();
        dropdown.onValueChanged.AddListener(onAcademicYearChanged);
    }

    /// <summary>The user picked an entry: the programme and class choices belong to the old year, so they go.</summary>
    public void onAcademicYearChanged(int value)
    {
        var game = GameService.Instance;
        selected_aca_year_index = value;
        if (game != null)
        {
            game.selected_level_id = 0;
            game.selected_class_id = 0;
        }
        updateAcaYearId();
    }

    /// <summary>Puts the chosen year in force; the placeholder entry stands for the first year.</summary>
    public void updateAcaYearId()
    {
        if (aca_year_list == null || aca_year_list.Count == 0) return;
        var index = Math.Min(Math.Max(selected_aca_year_index, 1), aca_year_list.Count) - 1;
        if (Json.TryInt(Json.Get(aca_year_list[index], "id"), out var id)) GameService.Instance?.updateAcademicYearId(id);
    }
}
