using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// One row of the unit screen: a worksheet (open it, and for a teacher with a class, assign it
/// or list who handed it in) or an experiential project (open its photo gallery).
/// </summary>
public sealed class WorksheetSelectItemController : Component
{
    public int id;
    public int assign_id;
    public Sprite? indicator_on;
    public Sprite? indicator_off;
    public PopOverController? assign_btn_pop;
    public string level_name = "";
    public string unit_name = "";
    public int version;
    public int unit;
    public int num_of_stickers;
    public int num_of_pages;
    public JArray? file_list;
    public bool is_new;

    /// <summary>The worksheet's page instructions as words, from the school's list (null when it sent none); the worksheet screen reads them aloud.</summary>
    public JArray? instructions;
    private bool is_experiential_project;
    /// <summary>
    /// True while a service call of this row is awaited. Title, mark and both dialog answers return
    /// early meanwhile, so a second click can't start an overlapping call. It belongs to this row
    /// alone and doesn't hold back other rows.
    /// </summary>
    private bool busy;

    public bool IsExperientialProject => is_experiential_project;

    public void init(string title, string level_name, string unit_name, int id, int version, int unit, int num_of_stickers, int num_of_pages,
        Color32 bg_color, bool show_btns, bool is_indicator_on, bool is_new, int assign_id, JArray? file_list)
    {
        this.id = id;
        this.assign_id = assign_id;
        this.version = version;
        this.unit = unit;
        this.num_of_stickers = num_of_stickers;
        this.num_of_pages = num_of_pages;
        // Joins the three parts into the place line: "Theme", "Level 2" and "Unit 3" give "Theme .
        // Level 2 . Unit 3". TitleText reads this text back for the assign dialog.
        SetTitle(title + " . " + level_name + " . " + unit_name);
        SetBackground(bg_color);
        Owner.Find("AssignButton")?.SetActive(show_btns);
        Owner.Find("MarkButton")?.SetActive(show_btns);
        var indicator = Owner.Find("Indicator")?.GetComponent<Image>();
        if (indicator != null) indicator.Sprite = is_indicator_on ? indicator_on : indicator_off;
        this.level_name = level_name;
        this.unit_name = unit_name;
        this.file_list = file_list;
        this.is_new = is_new;
        Owner.Find("New")?.SetActive(is_new);
        // Null, either from the lookup or because there is no outbox, means nothing to report: the
        // Problem panel is hidden and its text emptied.
        var refusal = UploadOutbox.Instance?.RefusalFor(assign_id);
        var problem = Owner.Find("Problem");
        problem?.SetActive(refusal != null);
        var problemText = problem?.GetComponentInChildren<Label>();
        if (problemText != null) problemText.Text = refusal == null ? "" : "Not sent to the teacher: " + refusal;
    }

    /// <summary>What a page of the worksheet shows on the row's progress tray.</summary>
    public enum PageProgress { NotBegun, Drawn, HandedIn, ReDo, Good, VeryGood, Excellent }

    /// <summary>The first page's picture on show (freed with the row).</summary>
    private Texture2D? thumbnail;

    /// <summary>Shows the first page of the worksheet, small, once its picture is at hand (read, or fetched alone).</summary>
    public void showFirstPage(ConfigService.WS_TYPE type, int level)
    {
        var sheets = WorksheetService.Instance;
        var frame = Owner.Find("Thumbnail");
        var picture = frame?.Find("Picture")?.GetComponent<Image>();
        if (sheets == null || frame == null || picture == null) return;
        frame.SetActive(true);
        StartOperation(async () =>
        {
            Texture2D? tex = null;
            await sheets.loadWorksheetThumbnail(id, version, type, (ConfigService.WS_LEVEL)level, (ConfigService.WS_UNIT)unit, t => tex = t);
            if (tex == null) return;
            if (IsDestroyed) { tex.Dispose(); return; }
            thumbnail?.Dispose();
            thumbnail = tex;
            picture.Sprite = Sprite.Create(tex);
            picture.Color = Color32.White;
        });
    }

    protected override void OnDestroy() => thumbnail?.Dispose();

    /// <summary>What each page shows, from 1: handed-in pages with their reward from the school's list, drawings kept on this device, pages on their way.</summary>
    public PageProgress[] progress = [];

    /// <summary>
    /// A family's row: one mark per page on the tray, telling pages not begun, drawn on, handed
    /// in and the reward each was given. Drawings kept on this device are read off the main thread.
    /// </summary>
    public void showProgress()
    {
        if (UserService.Instance?.user_type_id != ConfigService.UT_PARENT || num_of_pages <= 0) return;
        var account = UploadOutbox.CurrentAccount();
        var sending = UploadOutbox.Instance?.Entries.Where(e => e.account == account && e.assign_id == assign_id && assign_id > 0 && e.IsPending).Select(e => e.page).ToHashSet() ?? [];
        var drawn = PageDrafts.DrawnPages(id);
        StartOperation(async () =>
        {
            var kept = await drawn;
            progress = Progress(num_of_pages, file_list, kept, sending);
            ShowProgress(progress);
        });
    }

    /// <summary>Each page's progress: the school's list first (its mark, else handed in), then on its way, then drawn on here.</summary>
    public static PageProgress[] Progress(int pages, JArray? file_list, ISet<int> drawn, ISet<int> sending)
    {
        var result = new PageProgress[Math.Min(pages, MaxProgressMarks)];
        for (var page = 1; page <= result.Length; page++)
        {
            var entry = file_list?.FirstOrDefault(e => Json.TryInt(Json.Get(e, "worksheet_index"), out var i) && i == page
                && Json.TryInt(Json.Get(e, "remote_file_id"), out var f) && f > 0);
            var mark = entry != null && Json.TryInt(Json.Get(entry, "mark"), out var m) ? m : 0;
            result[page - 1] = entry != null
                ? mark switch
                {
                    (int)ConfigService.MARK_RANK.RE_DO => PageProgress.ReDo,
                    (int)ConfigService.MARK_RANK.GOOD => PageProgress.Good,
                    (int)ConfigService.MARK_RANK.VERY_GOOD => PageProgress.VeryGood,
                    (int)ConfigService.MARK_RANK.EXCELLENT => PageProgress.Excellent,
                    _ => PageProgress.HandedIn,
                }
                : sending.Contains(page) ? PageProgress.HandedIn
                : drawn.Contains(page) ? PageProgress.Drawn
                : PageProgress.NotBegun;
        }
        return result;
    }

    /// <summary>The most pages the tray shows a mark for.</summary>
    public const int MaxProgressMarks = 5;

    private void ShowProgress(PageProgress[] pages)
    {
        var tray = Owner.Find("Progress");
        var face = tray?.GetComponent<Image>();
        if (tray == null || face == null) return;
        foreach (var c in tray.Children.ToArray()) c.Destroy();
        var step = WorksheetSelectItemTemplate.ProgressStep;
        var width = step * pages.Length + 12;
        tray.Size = new System.Numerics.Vector2(width, tray.Size.Y);
        for (var k = 0; k < pages.Length; k++)
        {
            var pip = Ui.Node(tray, "Page_" + (k + 1), -width / 2 + 6 + step * (k + 0.5f), 0, WorksheetSelectItemTemplate.ProgressPip, WorksheetSelectItemTemplate.ProgressPip).AddComponent<Image>();
            pip.RaycastTarget = false;
            pip.PreserveAspect = true;
            pip.Sprite = ProgressSprite(pages[k]);
        }
        // A page the school would not take says so in the same place, and matters more.
        tray.SetActive(pages.Length > 0 && Owner.Find("Problem") is not { ActiveSelf: true });
    }

    /// <summary>The colours of the progress marks on the dark tray (each at least 3:1 against it).</summary>
    public static readonly Color32 NotBegunColor = new(190, 196, 206), DrawnColor = new(255, 167, 38), HandedInColor = new(46, 204, 113);

    private static Sprite? ProgressSprite(PageProgress p) => p switch
    {
        PageProgress.NotBegun => ShapeSprites.Ring(NotBegunColor, thickness: 12),
        PageProgress.Drawn => ShapeSprites.Disc(DrawnColor),
        PageProgress.HandedIn => ShapeSprites.Disc(HandedInColor, tick: true),
        PageProgress.ReDo => DrawingArt.Sprite("toolbar/mark_redo.png") ?? ShapeSprites.Disc(new Color32(244, 67, 54)),
        PageProgress.Good => DrawingArt.Sprite("toolbar/mark_good.png") ?? ShapeSprites.Disc(new Color32(76, 175, 80)),
        PageProgress.VeryGood => DrawingArt.Sprite("toolbar/mark_verygood.png") ?? ShapeSprites.Disc(new Color32(33, 150, 243)),
        _ => DrawingArt.Sprite("toolbar/mark_excellent.png") ?? ShapeSprites.Disc(new Color32(255, 193, 7)),
    };

    /// <summary>
    /// Shows the worksheet's own title (as the school names it) above the category, level and
    /// unit line, which moves down and gets smaller; an empty title keeps the single line.
    /// </summary>
    public void setWorksheetTitle(string? worksheet_title)
    {
        var own = Owner.Find("TitleButton/Worksheet_Title");
        var line = Owner.Find("TitleButton/Text");
        if (own == null || line == null) return;
        var show = !string.IsNullOrWhiteSpace(worksheet_title);
        own.SetActive(show);
        var label = own.GetComponent<Label>();
        if (label != null) label.Text = show ? worksheet_title!.Trim() : "";
        var place = line.GetComponent<Label>();
        // Y 0 and size 42 are the values the template builds the line with, so hiding the title
        // restores the built layout. Both branches set position and size outright, so repeated
        // calls don't add up.
        line.LocalPosition = line.LocalPosition with { Y = show ? -32 : 0 };
        if (place != null) place.FontSize = show ? 32 : 42;
    }

    /// <summary>The project's own name from the school, shown on the row and over its gallery.</summary>
    public string project_name = "";

    public void initExperientialProject(string title, int id, int num_of_pages, Color32 bg_color, int version = 0)
    {
        // Leaves unit, assign_id and file_list at their defaults, because the project loader uses
        // only id, version and num_of_pages. The Indicator isn't touched either and keeps the off
        // sprite from the template.
        this.id = id;
        this.version = version;
        SetTitle(title);
        is_experiential_project = true;
        this.num_of_pages = num_of_pages;
        SetBackground(bg_color);
        Owner.Find("AssignButton")?.SetActive(false);
        Owner.Find("MarkButton")?.SetActive(false);
        Owner.Find("New")?.SetActive(false);
    }

    /// <summary>The text on the title button.</summary>
    public string TitleText => Owner.Find("TitleButton")?.GetComponentInChildren<Label>()?.Text ?? "";

    public void destroy()
    {
        // The check lets the screen clear its list even when a row's object is already gone.
        if (!IsDestroyed) Owner.Destroy();
    }

    public void onTitleButtonClick()
    {
        if (busy) return;
        ToastMessageTool.Instance?.showLoading(ScreenKit.CanvasOf(Owner), "Processing...");
        // The discarded task means the click handler returns without waiting; the loader itself
        // reports failure with a toast.
        _ = StartOperation(is_experiential_project ? loadExperientialProject : loadWorkSheet);
    }

    public void onMarkButtonClick()
    {
        if (busy) return;
        _ = StartOperation(loadWorkSheetStudentList);
    }

    /// <summary>The school takes assignments to chosen pupils with a due day (its list says "due_date").</summary>
    public bool choose_pupils;

    /// <summary>The class has the worksheet, and no page of it was handed in yet: it can be taken back.</summary>
    public bool assigned, can_withdraw;

    /// <summary>The day the worksheet is due ("yyyy-MM-dd"), or null.</summary>
    public string? due_date;

    /// <summary>Reads the entry's assignment beyond the first app's fields, and shows the due day.</summary>
    public void setAssignment(JToken entry)
    {
        choose_pupils = Json.Has(entry, "due_date");
        due_date = Json.Get(entry, "due_date") is JValue { Type: JTokenType.String } d ? (string?)d : null;
        assigned = Json.Get(entry, "assigned") is JValue { Type: JTokenType.Boolean } a && (bool)a;
        can_withdraw = Json.Get(entry, "can_withdraw") is JValue { Type: JTokenType.Boolean } w && (bool)w;
        showDue();
    }

    /// <summary>"Due Fri 8 Jan" for a due day, or null.</summary>
    public static string? DueText(string? due) =>
        due != null && DateTime.TryParseExact(due, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d)
            ? "Due " + d.ToString("ddd d MMM", System.Globalization.CultureInfo.InvariantCulture)
            : null;

    public void showDue()
    {
        var text = DueText(due_date);
        var due = Owner.Find("Due");
        // A page the school refused says so in the same place, and matters more.
        // The family's row has room for it; a teacher reads it in the assign panel.
        due?.SetActive(text != null && Owner.Find("Problem") is not { ActiveSelf: true } && Owner.Find("AssignButton") is not { ActiveSelf: true });
        if (due?.Find("Text")?.GetComponent<Label>() is { } label) label.Text = text ?? "";
    }

    public void onAssignButtonClick()
    {
        if (assign_btn_pop != null && !assign_btn_pop.IsDestroyed) return;
        if (choose_pupils)
        {
            if (!busy) AssignPanel.Open(ScreenKit.CanvasOf(Owner), this);
            return;
        }
        var game = GameService.Instance;
        var text = "Assign worksheet \"" + TitleText + "\" to " + game?.selected_class_name;
        assign_btn_pop = PopOverController.Open(ScreenKit.CanvasOf(Owner), text, onAssignPopCancel, onAssignPopConfirm, "No", "Yes");
    }

    public void onAssignPopCancel()
    {
        if (busy) return;
        assign_btn_pop?.destroy();
        assign_btn_pop = null;
    }

    public void onAssignPopConfirm()
    {
        if (busy) return;
        _ = StartOperation(assignWorksheet);
    }

    /// <summary>Brings the worksheet's pages into the cache and opens the worksheet screen.</summary>
    public async Task loadWorkSheet()
    {
        var sheets = WorksheetService.Instance;
        var users = UserService.Instance;
        if (sheets == null || users == null) return;
        busy = true;
        var ok = false;
        await sheets.loadWorksheet(id, version, (ConfigService.WS_UNIT)unit, num_of_stickers, num_of_pages, r => ok = r, assign_id);
        busy = false;
        if (!ok)
        {
            ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "Failed to load worksheets");
            return;
        }
        sheets.selected_worksheet_level_name = level_name;
        sheets.selected_worksheet_unit_name = unit_name;
        sheets.selected_worksheet_instructions = instructions;
        sheets.mode = ConfigService.WORKSHEET_SCENE_MODE.DRAW;
        if (users.user_type_id == ConfigService.UT_PARENT)
        {
            sheets.student_worksheet_list = file_list;
            if (file_list != null) sheets.mode = ConfigService.WORKSHEET_SCENE_MODE.MARK;
        }
        // Its pages could only be kept in memory: the person learns why once, in words.
        if (FileService.Instance?.TellWorkingFromMemory() == true)
            ToastMessageTool.Instance?.showErrOnScreen(ScreenNames.WorksheetScene, FileService.CANNOT_SAVE);
        Host.LoadScreen(ScreenNames.WorksheetScene);
    }

    /// <summary>Brings the project's photos into the cache and opens the gallery.</summary>
    public async Task loadExperientialProject()
    {
        var users = UserService.Instance;
        if (users == null) return;
        busy = true;
        var ok = false;
        await users.loadExperientialProject(id, version, num_of_pages, r => ok = r);
        busy = false;
        if (ok)
        {
            // A project without a name falls back to the row's line, such as "Level 2 . Unit 3".
            users.selected_project_name = project_name.Length > 0 ? project_name : TitleText;
            Host.LoadScreen(ScreenNames.GalleryScene);
        }
        else ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "Failed to load worksheets");
    }

    /// <summary>Lists the class's pupils who handed the worksheet in and opens the class screen with them.</summary>
    public async Task loadWorkSheetStudentList()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        var sheets = WorksheetService.Instance;
        if (users == null || game == null || sheets == null) return;
        busy = true;
        JArray? students = null;
        await users.getWorksheetStudentList(game.selected_class_id, id, r => students = r);
        busy = false;
        // Only null counts as nobody having handed in; an empty array would still open the class
        // screen.
        if (students == null)
        {
            ToastMessageTool.Instance?.showErr(ScreenKit.CanvasOf(Owner), "No student has submit worksheet yet.");
            return;
        }
        // The list and the selection are stored before LoadScreen, so they are in place when the
        // class screen starts.
        game.class_select_scene_preset_student_list = students;
        sheets.selected_worksheet_level_name = level_name;
        sheets.selected_worksheet_unit_name = unit_name;
        sheets.selected_worksheet_id = id;
        Host.LoadScreen(ScreenNames.ClassSelectScene);
    }

    /// <summary>Assigns the worksheet to the chosen class; the dialog stays up until the answer comes.</summary>
    public async Task assignWorksheet()
    {
        var users = UserService.Instance;
        if (users == null) return;
        busy = true;
        var ok = false;
        await users.assignWorksheet(id, r => ok = r);
        busy = false;
        assign_btn_pop?.destroy();
        assign_btn_pop = null;
        var canvas = ScreenKit.CanvasOf(Owner);
        if (ok)
        {
            var indicator = Owner.Find("Indicator")?.GetComponent<Image>();
            if (indicator != null) indicator.Sprite = indicator_on;
            ToastMessageTool.Instance?.showSuccess(canvas, "Worksheet assigned successfully.");
        }
        else
        {
            ToastMessageTool.Instance?.showErr(canvas, "Failed to assign worksheet to students.");
        }
    }

    /// <summary>The assignment changed from the assign panel: the indicator, the due day and the way back follow.</summary>
    public void onAssigned(bool is_assigned, string? due, bool withdrawable)
    {
        assigned = is_assigned;
        due_date = is_assigned ? due : null;
        can_withdraw = withdrawable;
        var indicator = Owner.Find("Indicator")?.GetComponent<Image>();
        if (indicator != null) indicator.Sprite = is_assigned ? indicator_on : indicator_off;
        showDue();
    }

    private void SetTitle(string text)
    {
        var label = Owner.Find("TitleButton")?.GetComponentInChildren<Label>();
        if (label != null) label.Text = text;
    }

    private void SetBackground(Color32 c)
    {
        var image = Owner.GetComponent<Image>();
        if (image != null) image.Color = c;
    }
}
