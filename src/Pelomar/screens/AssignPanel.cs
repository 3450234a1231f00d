/*
 * Builds the assign overlay in code and carries its two requests, assigning a worksheet and
 * withdrawing it, through to the worksheet item it was opened for. Open lays out the card and
 * starts loadPupils, which hands the fetched list to FillPupils to make one tick per pupil. The
 * assign button turns the ticks and the due dropdown into ids and a day for assign, while takeBack
 * needs only the worksheet's id. Both raise busy while their request runs, and on success they
 * update the item and destroy the panel; on failure the panel stays open with its choices.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Classes;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The unit screen's panel in which a teacher assigns a worksheet to the pupils of her class she
/// ticks (all of them to begin with), with a due day the families see or none, and takes an
/// assignment back while no page of it has been handed in.
/// </summary>
public sealed class AssignPanel : Component
{
    public const string NoDueDay = "No due day";
    public const string TakeBack = "Take back";
    public const string ChooseAPupil = "Tick at least one pupil to assign the worksheet to.";
    public const string TakenBack = "The worksheet was taken back.";
    public const string NotTakenBack = "The worksheet could not be taken back. Pages may have been handed in already.";

    /// <summary>Days ahead a due day can be set: today and the two weeks after it.</summary>
    public const int DueDays = 15;

    private const float CardWidth = 1500, CardHeight = 900, ListWidth = 1420, ListHeight = 560;
    /// <summary>
    /// Five chips of pitch 280 take 1400 of the 1420 list width; FillPupils relies on five to a
    /// line.
    /// </summary>
    private const float ChipPitchX = 280, ChipPitchY = 104, ChipBox = 88;

    public WorksheetSelectItemController? item;

    /// <summary>The class's pupils, with the tick that says whether the worksheet goes to them.</summary>
    public readonly List<(int Id, Toggle Tick)> pupils = new();

    /// <summary>
    /// Origin of the ticks, kept at the top-left corner of the scrolling content.
    /// </summary>
    private SceneObject? rows;
    /// <summary>
    /// True while an assign or take-back request runs, so that Cancel, Assign and Take back ignore
    /// presses. Loading the pupils does not set it.
    /// </summary>
    private bool busy;

    /// <summary>Opens the panel over the screen for the item's worksheet and fetches the class's pupils.</summary>
    public static AssignPanel Open(SceneObject canvas, WorksheetSelectItemController item)
    {
        var root = Ui.Node(canvas, "Assign_Panel", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight, -450);
        var panel = root.AddComponent<AssignPanel>();
        panel.item = item;
        // Dims and blocks everything under the panel.
        Ui.Panel(root, "Blocker", 0, 0, Camera.LayoutWidth * 2, Camera.LayoutHeight * 2, Ui.Dim, 0).Owner.AddComponent<Button>().PressedTint = Color32.White;
        var card = Ui.Panel(root, "Card", 0, 0, CardWidth, CardHeight, Ui.Paper, 40);
        card.Owner.LocalPosition = new Vector3(0, 0, -1);
        card.OutlineThickness = 6;
        card.OutlineColor = Ui.Accent;
        var c = card.Owner;
        var title = Ui.Text(c, "Title", "Assign \"" + item.TitleText + "\" to " + GameService.Instance?.selected_class_name, 0, 385, CardWidth - 80, 80, 40, ScreenKit.Title);
        title.Wrap = false;
        Ui.TextButton(c, "Everyone_Button", "Everyone", -590, 290, 240, 96, Ui.CalmDark, panel.onEveryoneClick, 36);
        Ui.TextButton(c, "No_One_Button", "No one", -330, 290, 240, 96, Ui.CalmDark, panel.onNoOneClick, 36);
        Ui.Text(c, "Due_Label", "Due", 80, 290, 120, 96, 36, ScreenKit.Title, TextAlign.Right);
        var due = Dropdown.Create(c, "Due_Dropdown", 420, 290, 500, 96, DueOptions(AppPlatform.Time.GetLocalNow().DateTime), 36);
        due.ItemHeight = 90;
        due.MaxVisibleItems = 6;
        due.SetValueWithoutNotify(DueIndex(item.due_date, AppPlatform.Time.GetLocalNow().DateTime));

        var list = ScrollView.Create(c, "Pupils", 0, -45, ListWidth, ListHeight, new Color32(246, 247, 250));
        list.horizontal = false;
        list.vertical = true;
        panel.rows = Ui.Node(list.content!, "Rows", -ListWidth / 2, ListHeight / 2);

        Ui.TextButton(c, "Cancel_Button", "Cancel", -500, -390, 320, 96, Ui.Muted, panel.onCancelClick, 40);
        var back = Ui.TextButton(c, "Take_Back_Button", TakeBack, 0, -390, 320, 96, new Color32(183, 28, 28), panel.onTakeBackClick, 40);
        // Decided once, as the panel opens.
        back.Owner.SetActive(item.assigned && item.can_withdraw);
        Ui.TextButton(c, "Assign_Button", "Assign", 500, -390, 320, 96, ScreenKit.CategoryColours(ConfigService.WS_TYPE.MATH).Primary, panel.onAssignClick, 40);
        // Not awaited: the panel is returned while the pupils may still be on their way.
        _ = panel.StartOperation(panel.loadPupils);
        return panel;
    }

    /// <summary>"No due day", then today, tomorrow and the days after them ("Fri 8 Jan").</summary>
    public static List<string> DueOptions(DateTime now)
    {
        var options = new List<string> { NoDueDay, "Today", "Tomorrow" };
        // Starts at 2 because today and tomorrow are named above. Option n stands for n - 1 days
        // ahead, so the 16 options end 14 days from today; DueOf and DueIndex count on this order.
        for (var i = 2; i < DueDays; i++) options.Add(now.Date.AddDays(i).ToString("ddd d MMM", CultureInfo.InvariantCulture));
        return options;
    }

    /// <summary>The day an option of the due dropdown stands for ("yyyy-MM-dd"), or null for none.</summary>
    public static string? DueOf(int option, DateTime now) =>
        option <= 0 ? null : now.Date.AddDays(option - 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The inverse of DueOf: a day two days ahead gives option 3. A missing or unreadable day, one
    /// already past, or one more than 14 days ahead gives 0, which shows as no due day.
    /// </summary>
    private static int DueIndex(string? due, DateTime now)
    {
        if (due == null || !DateTime.TryParseExact(due, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return 0;
        var days = (int)(d.Date - now.Date).TotalDays;
        return days >= 0 && days < DueDays ? days + 1 : 0;
    }

    /// <summary>
    /// Messages go on the panel's parent, so they can outlast the panel.
    /// </summary>
    private SceneObject Canvas => Owner.Parent ?? Owner;

    public async Task loadPupils()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (users == null || game == null) return;
        ToastMessageTool.Instance?.showLoading(Canvas, "Processing...");
        JArray? list = null;
        // The result comes through the callback; list staying null is treated as a failure.
        await users.getStudentList(game.selected_class_id, r => list = r);
        ToastMessageTool.Instance?.hideLoading();
        // Cancel works during the load, so the panel may be gone by now. The banner is hidden
        // first so that it goes away in that case too.
        if (IsDestroyed) return;
        if (list == null)
        {
            ToastMessageTool.Instance?.showErr(Canvas, "Failed to get student.");
            return;
        }
        FillPupils(list);
    }

    private void FillPupils(JArray list)
    {
        if (rows == null) return;
        var content = rows.Parent!;
        // Rounds up to whole lines of five: 11 pupils take 3 lines.
        var lines = (list.Count + 4) / 5;
        // Never shorter than the visible list: 5 lines need 536 and stay at 560, while 6 lines
        // need 640 and scroll.
        content.Size = new Vector2(ListWidth, MathF.Max(ListHeight, lines * ChipPitchY + 16));
        // The corner moves when the content's height changes, so the origin is set again.
        rows.LocalPosition = new Vector3(-content.Size.X / 2, content.Size.Y / 2, 0);
        for (var i = 0; i < list.Count; i++)
        {
            var x = 70 + ChipPitchX * (i % 5);
            var y = -(ChipPitchY / 2 + 8 + ChipPitchY * (i / 5));
            var tick = Toggle.Create(rows, "Pupil_" + i, x, y, ChipBox, StudentEntry.name(list[i]), 32, ChipPitchX - ChipBox - 30);
            tick.SetIsOnWithoutNotify(true);
            pupils.Add((StudentEntry.id(list[i]), tick));
        }
    }

    public void onEveryoneClick()
    {
        foreach (var (_, t) in pupils) t.isOn = true;
    }

    public void onNoOneClick()
    {
        foreach (var (_, t) in pupils) t.isOn = false;
    }

    public void onCancelClick()
    {
        if (!busy) Owner.Destroy();
    }

    public void onAssignClick()
    {
        if (busy || item == null) return;
        var chosen = pupils.Where(p => p.Tick.isOn).Select(p => p.Id).ToList();
        // Also met when Assign is pressed before the pupils have loaded, as no ticks exist yet.
        if (chosen.Count == 0)
        {
            ToastMessageTool.Instance?.showErr(Canvas, ChooseAPupil);
            return;
        }
        // Falls back to option 0, no due day, if the dropdown is not found.
        var due = DueOf(Owner.Find("Card/Due_Dropdown")?.GetComponent<Dropdown>()?.value ?? 0, AppPlatform.Time.GetLocalNow().DateTime);
        _ = StartOperation(() => assign(chosen, due));
    }

    public async Task assign(IReadOnlyList<int> chosen, string? due)
    {
        var users = UserService.Instance;
        var sheet = item;
        if (users == null || sheet == null) return;
        busy = true;
        ToastMessageTool.Instance?.showLoading(Canvas, "Processing...");
        var ok = false;
        await users.assignWorksheetToStudents(sheet.id, chosen, due, r => ok = r);
        busy = false;
        ToastMessageTool.Instance?.hideLoading();
        if (IsDestroyed) return;
        if (!ok)
        {
            ToastMessageTool.Instance?.showErr(Canvas, "Failed to assign worksheet to students.");
            return;
        }
        // Read while the panel still exists, because the message is shown after it is destroyed.
        var canvas = Canvas;
        // A first assignment passes true as the last argument; assigning again passes on the
        // sheet's can_withdraw, so one that could not be withdrawn stays that way.
        if (!sheet.IsDestroyed) sheet.onAssigned(true, due, !sheet.assigned || sheet.can_withdraw);
        Owner.Destroy();
        ToastMessageTool.Instance?.showSuccess(canvas, "Worksheet assigned successfully.");
    }

    public void onTakeBackClick()
    {
        if (!busy) _ = StartOperation(takeBack);
    }

    /// <summary>
    /// Withdraws by worksheet id alone; the ticks and the due day play no part.
    /// </summary>
    public async Task takeBack()
    {
        var users = UserService.Instance;
        var sheet = item;
        if (users == null || sheet == null) return;
        busy = true;
        ToastMessageTool.Instance?.showLoading(Canvas, "Processing...");
        var ok = false;
        await users.withdrawWorksheetAssignment(sheet.id, r => ok = r);
        busy = false;
        ToastMessageTool.Instance?.hideLoading();
        if (IsDestroyed) return;
        if (!ok)
        {
            ToastMessageTool.Instance?.showErr(Canvas, NotTakenBack);
            return;
        }
        var canvas = Canvas;
        if (!sheet.IsDestroyed) sheet.onAssigned(false, null, false);
        Owner.Destroy();
        ToastMessageTool.Instance?.showSuccess(canvas, TakenBack);
    }
}
