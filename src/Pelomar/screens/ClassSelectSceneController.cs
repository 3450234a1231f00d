using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Classes;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Protocol;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// The class screen for staff. Choosing a class walks programme, then class (and for attendance
/// the curriculum level), choosing on its own any dropdown that has a single entry; attendance
/// lists the pupils with today's ticks (those already present locked); the student-list view
/// shows the pupils who handed a worksheet in, each with a button that opens their pages.
/// </summary>
public sealed class ClassSelectSceneController : Component
{
    public const float RowX = 810f;
    public const float RowSpacing = 171f;

    /// <summary>Attendance rows are shorter, so more of the class shows at once (a row is still well above a teacher's target).</summary>
    public const float AttendanceRowSpacing = 116f;

    private bool attendance_rows;

    private float Spacing => attendance_rows ? AttendanceRowSpacing : RowSpacing;

    private float FirstY => Spacing / 2;

    public JArray? level_list;
    public JArray? class_list;
    public JArray? curriculum_event_list;
    public List<StudentItemController> student_item_list = new();
    public int selected_level_index;
    public int selected_class_index;
    public int selected_curriculum_event_index;
    public bool is_all_selected;
    public bool is_student_list_only;

    /// <summary>
    /// The first dropdown's placeholder. It lists the school's programmes; "level" on this app's
    /// other screens means a worksheet level, so the word is not used here.
    /// </summary>
    public const string ProgrammePlaceholder = "-- Select a programme --";

    public const string EveryonePresent = "Everyone present";
    public const string EarlierDay = "< Day before";
    public const string LaterDay = "Day after >";
    public const string NotSaved = "The attendance could not be saved. Please try again.";

    /// <summary>Days a teacher can go back to: today and the 13 before it.</summary>
    public const int DaysBack = 13;

    /// <summary>The school records absent and late with a reason, for a day of the last two weeks (it lists each pupil's status).</summary>
    public bool status_attendance;

    /// <summary>Days before today the attendance on show is for (0 for today).</summary>
    public int day_offset;

    public const string NobodyHandedIn = "No pupil has handed in this worksheet yet.";

    public const string NotHandedIn = "Not handed in yet";

    /// <summary>Height of the words that say nobody handed in: under the title, over the list.</summary>
    private const float EmptyTextY = 390;

    public Template? student_item_template;

    /// <summary>Until the first lists arrive: choose the programme and class already in use (attendance).</summary>
    private bool preselect_pending = true;

    private string attendance_info = "";

    /// <summary>The point rows are placed from: the top-left corner of the scrolling list's content.</summary>
    public SceneObject? student_list_content;

    private bool list_filled;

    /// <summary>The handed-in list on show (the screen's preset), kept for marking pupil by pupil.</summary>
    private JArray? handed_in;

    private Dropdown? LevelDropdown => Owner.Find("Level_Dropdown")?.GetComponent<Dropdown>();
    private Dropdown? ClassDropdown => Owner.Find("Class_Dropdown")?.GetComponent<Dropdown>();
    private Dropdown? CurriculumDropdown => Owner.Find("Curriculum_Level_Dropdown")?.GetComponent<Dropdown>();
    private SceneObject Canvas => Owner.Find("Canvas") ?? Owner;

    protected override void Start()
    {
        var game = GameService.Instance;
        if (game == null) return;
        var title = Owner.Find("Title_Text")?.GetComponent<Label>();
        var preset = game.class_select_scene_preset_student_list;
        if (preset != null)
        {
            if (title != null) title.Text = HandedInTitle(WorksheetService.Instance);
            Show("Level_Dropdown", false);
            Show("Scroll View", true);
            is_student_list_only = true;
            handed_in = preset;
            // No dropdowns and no buttons here: the list takes the room up to the title, or up to
            // the words that say nobody handed in, which stand above the pupils still to hand in.
            var nobody = preset.Count == 0;
            FitListBetween(nobody ? EmptyTextY - 60 : 410, -510);
            if (nobody && Owner.Find("Empty_Text") is { } words)
            {
                words.LocalPosition = words.LocalPosition with { Y = EmptyTextY };
                words.Size = words.Size with { Y = 80 };
            }
            fillStudentList(preset);
            for (var i = 0; i < student_item_list.Count && i < preset.Count; i++)
                student_item_list[i].setStatus(PagesStatus(preset[i]));
            Show("Empty_Text", preset.Count == 0);
            if (game.selected_class_id != 0) _ = StartOperation(() => addPupilsNotHandedIn(game.selected_class_id, preset));
            return;
        }
        Show("Attendance_Info", game.is_attendance_view);
        if (game.is_attendance_view)
        {
            // As many whole rows as fit between the dropdowns and the buttons.
            attendance_rows = true;
            FitListBetween(290, -412);
        }
        if (title != null) title.Text = game.is_attendance_view ? "Attendance" : "Choose a class";
        is_student_list_only = false;
        _ = StartOperation(loadLevels);
    }

    /// <summary>"Handed in", with the worksheet's category, level and unit when they are known.</summary>
    /// <summary>A handed-in entry's pages: "3 pages: 1 marked, 2 to mark", "2 pages: all marked"; empty without counts.</summary>
    public static string PagesStatus(JToken entry)
    {
        var submitted = Json.IntOr(Json.Get(entry, "submitted_pages"), 0);
        if (submitted <= 0) return "";
        var marked = Math.Clamp(Json.IntOr(Json.Get(entry, "marked_pages"), 0), 0, submitted);
        var pages = submitted == 1 ? "1 page" : submitted + " pages";
        if (marked == submitted) return pages + ": all marked";
        return marked == 0 ? $"{pages}: {submitted} to mark" : $"{pages}: {marked} marked, {submitted - marked} to mark";
    }

    /// <summary>Adds the class's pupils who are not on the handed-in list, marked as not handed in.</summary>
    public async Task addPupilsNotHandedIn(int class_id, JArray handed_in)
    {
        var users = UserService.Instance;
        if (users == null) return;
        JArray? pupils = null;
        await users.getStudentList(class_id, r => pupils = r);
        if (pupils == null) return;
        var known = handed_in.Select(StudentEntry.id).ToHashSet();
        var missing = pupils.Where(p => !known.Contains(StudentEntry.id(p))).ToList();
        if (missing.Count == 0) return;
        var holder = student_list_content;
        if (holder == null || student_item_template == null) return;
        var total = student_item_list.Count + missing.Count;
        FitContent(total);
        // Rows already placed keep their places from the top of the re-fitted content.
        for (var i = 0; i < student_item_list.Count; i++)
            student_item_list[i].Owner.LocalPosition = student_item_list[i].Owner.LocalPosition with { Y = -(FirstY + Spacing * i) };
        foreach (var p in missing)
        {
            var item = AddRow(p, student_item_list.Count, show_toggle: false);
            if (item == null) continue;
            item.Owner.Find("Button")?.SetActive(false);
            item.setStatus(NotHandedIn);
        }
    }

    protected override void Update()
    {
        var game = GameService.Instance;
        if (game == null || !game.is_attendance_view || is_student_list_only) return;
        var day = AppPlatform.Time.GetLocalNow().DateTime.AddDays(-day_offset).ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);
        var text = day;
        if (list_filled && student_item_list.Count > 0 && status_attendance)
            text += " · " + Counts(student_item_list);
        else if (list_filled && student_item_list.Count > 0)
            text += $" · {student_item_list.Count(r => r.Tick?.isOn == true)} of {student_item_list.Count} present";
        if (text == attendance_info) return;
        attendance_info = text;
        var label = Owner.Find("Attendance_Info")?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }

    /// <summary>The position in the list of the record whose "id" is the one in use, or -1.</summary>
    private static int IndexOfId(JArray list, int id)
    {
        for (var i = 0; i < list.Count; i++)
            if (Json.TryInt(Json.Get(list[i], "id"), out var v) && v == id) return i;
        return -1;
    }

    public static string HandedInTitle(WorksheetService? sheets)
    {
        if (sheets == null || sheets.selected_worksheet_level_name.Length == 0) return "Handed in";
        var parts = new[] { sheets.selected_worksheet_type_name, sheets.selected_worksheet_level_name, sheets.selected_worksheet_unit_name }.Where(p => p.Length > 0);
        return "Handed in: " + string.Join(" . ", parts);
    }

    protected override void OnDestroy()
    {
        if (GameService.IsShuttingDown) return;
        var game = GameService.Instance;
        if (game != null) game.class_select_scene_preset_student_list = null;
    }

    /// <summary>Loads the programmes of the academic year into the first dropdown.</summary>
    public async Task loadLevels()
    {
        var users = UserService.Instance;
        if (users == null) return;
        var levels = await LoadDropdown("Level_Dropdown", ProgrammePlaceholder, users.getLevelList, () => selected_level_index = 0);
        if (levels == null) return;
        level_list = levels;
        var dropdown = LevelDropdown;
        var game = GameService.Instance;
        var inUse = preselect_pending && game is { selected_level_id: > 0 } ? IndexOfId(levels, game.selected_level_id) : -1;
        if (levels.Count == 1 || inUse >= 0)
        {
            selected_level_index = levels.Count == 1 ? 1 : inUse + 1;
            dropdown?.SetValueWithoutNotify(selected_level_index);
            _ = StartOperation(loadClasses);
        }
        else preselect_pending = false;
        dropdown?.onValueChanged.RemoveAllListeners();
        dropdown?.onValueChanged.AddListener(v =>
        {
            preselect_pending = false;
            selected_level_index = v;
            _ = StartOperation(loadClasses);
        });
    }

    /// <summary>Loads the classes of the chosen programme into the second dropdown.</summary>
    public async Task loadClasses()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (users == null || game == null) return;
        if (!TryId(level_list, selected_level_index, out var levelId))
        {
            clearListAndButtons();
            return;
        }
        var classes = await LoadDropdown("Class_Dropdown", "-- Select a class --", cb => users.getClassList(levelId, cb), () =>
        {
            // The earlier choice of class belonged to the previous list.
            selected_class_index = 0;
            selected_curriculum_event_index = 0;
        });
        if (classes == null) return;
        class_list = classes;
        var dropdown = ClassDropdown;
        var inUse = preselect_pending && game is { selected_class_id: > 0 } ? IndexOfId(classes, game.selected_class_id) : -1;
        preselect_pending = false;
        if (classes.Count == 1 || inUse >= 0)
        {
            selected_class_index = classes.Count == 1 ? 1 : inUse + 1;
            dropdown?.SetValueWithoutNotify(selected_class_index);
            // Choosing a class shows the class in use; a teacher who came to change it picks another.
            if (classes.Count == 1 || game.is_attendance_view) AfterClass(game);
        }
        dropdown?.onValueChanged.RemoveAllListeners();
        dropdown?.onValueChanged.AddListener(v =>
        {
            selected_class_index = v;
            AfterClass(game);
        });
    }

    private void AfterClass(GameService game)
    {
        if (game.is_attendance_view) _ = StartOperation(loadCurriculumLevels);
        else chooseClass();
    }

    /// <summary>Loads the curriculum levels of the chosen class into the third dropdown (attendance).</summary>
    public async Task loadCurriculumLevels()
    {
        var users = UserService.Instance;
        if (users == null) return;
        if (selected_level_index == 0 || !TryId(class_list, selected_class_index, out var classId))
        {
            clearListAndButtons();
            return;
        }
        var levels = await LoadDropdown("Curriculum_Level_Dropdown", "-- Select a curriculum --",
            cb => users.getClassAssignedCurriculumLevel(classId, cb), () => selected_curriculum_event_index = 0);
        if (levels == null) return;
        curriculum_event_list = levels;
        var dropdown = CurriculumDropdown;
        if (levels.Count > 0)
        {
            // Attendance opens on the class's pupils: for the curriculum level taken last time, else the first.
            var last = IndexOfId(levels, GameService.Instance?.attendance_curriculum_id ?? 0);
            selected_curriculum_event_index = last >= 0 ? last + 1 : 1;
            dropdown?.SetValueWithoutNotify(selected_curriculum_event_index);
            _ = StartOperation(loadStudents);
        }
        dropdown?.onValueChanged.RemoveAllListeners();
        dropdown?.onValueChanged.AddListener(v =>
        {
            selected_curriculum_event_index = v;
            _ = StartOperation(loadStudents);
        });
    }

    /// <summary>Loads the class's pupils with today's attendance.</summary>
    public async Task loadStudents()
    {
        var users = UserService.Instance;
        var toasts = ToastMessageTool.Instance;
        if (users == null) return;
        if (selected_level_index == 0 || !TryId(class_list, selected_class_index, out var classId)
            || !TryId(curriculum_event_list, selected_curriculum_event_index, out var curriculumId))
        {
            clearListAndButtons();
            return;
        }
        if (GameService.Instance is { } game) game.attendance_curriculum_id = curriculumId;
        toasts?.showLoading(Canvas, "Processing...");
        JArray? students = null;
        var day = DayShown;
        await users.getWorksheetStudentAttendanceList(classId, curriculumId, day, r => students = r);
        toasts?.hideLoading();
        // The list came for a day since left: the later load shows its own.
        if (day != DayShown) return;
        // A school that lists each pupil's status takes absent and late; an older one takes ticks for today.
        status_attendance = students is { Count: > 0 } && students.All(StudentEntry.hasAttendanceStatus);
        Show("All_Button", !status_attendance);
        Show("Everyone_Button", status_attendance);
        Show("Earlier_Button", status_attendance);
        Show("Later_Button", status_attendance);
        ShowDayButtons();
        Show("Done_Button", true);
        Show("Scroll View", true);
        fillStudentList(students);
        if (!status_attendance || students == null) return;
        for (var i = 0; i < student_item_list.Count && i < students.Count; i++)
            student_item_list[i].initStatus(StudentEntry.attendanceStatus(students[i]), StudentEntry.absenceReason(students[i]));
    }

    /// <summary>The day the attendance on show is for, written "yyyy-MM-dd".</summary>
    private string DayShown => AppPlatform.Time.GetLocalNow().DateTime.AddDays(-day_offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>"20 present, 2 absent, 1 late", and how many are not taken yet.</summary>
    public static string Counts(IReadOnlyCollection<StudentItemController> rows)
    {
        var present = rows.Count(r => r.attendance_status == AttendanceStatus.Present);
        var absent = rows.Count(r => r.attendance_status == AttendanceStatus.Absent);
        var late = rows.Count(r => r.attendance_status == AttendanceStatus.Late);
        var text = $"{present} present, {absent} absent, {late} late";
        var open = rows.Count - present - absent - late;
        return open > 0 ? text + $", {open} not taken" : text;
    }

    private void ShowDayButtons()
    {
        if (Owner.Find("Earlier_Button")?.GetComponent<Button>() is { } earlier) earlier.interactable = day_offset < DaysBack;
        if (Owner.Find("Later_Button")?.GetComponent<Button>() is { } later) later.interactable = day_offset > 0;
    }

    public void onEarlierDayClick() => MoveDay(1);

    public void onLaterDayClick() => MoveDay(-1);

    private void MoveDay(int back)
    {
        var to = Math.Clamp(day_offset + back, 0, DaysBack);
        if (to == day_offset || !status_attendance) return;
        day_offset = to;
        ShowDayButtons();
        _ = StartOperation(loadStudents);
    }

    /// <summary>One press: every pupil of the list present for the day on show, sent at once.</summary>
    public void onEveryonePresentClick()
    {
        if (!status_attendance || student_item_list.Count == 0) return;
        foreach (var row in student_item_list) row.setStatus(AttendanceStatus.Present, null);
        _ = StartOperation(() => saveRows(student_item_list.ToList()));
    }

    /// <summary>A row's absent, late or reason changed: it is sent at once.</summary>
    public void onRowStatusChanged(StudentItemController row) => _ = StartOperation(() => saveRows([row]));

    /// <summary>Sends the rows' attendance for the day on show; rows the school did not take are marked unsaved and said so.</summary>
    public async Task<bool> saveRows(IReadOnlyList<StudentItemController> rows)
    {
        var users = UserService.Instance;
        if (users == null) return false;
        if (!TryId(curriculum_event_list, selected_curriculum_event_index, out var curriculumId) || !TryId(class_list, selected_class_index, out var classId)) return false;
        var taken = rows.Where(r => r.attendance_status != null).ToList();
        if (taken.Count == 0) return true;
        var pupils = taken.Select(r => (r.student_id, r.attendance_status!, r.absence_reason)).ToList();
        var day = DayShown;
        var ok = false;
        await users.setStudentAttendance(curriculumId, classId, day, pupils, r => ok = r);
        foreach (var r in taken) if (!r.IsDestroyed) r.saved = ok;
        if (!ok && !IsDestroyed) ToastMessageTool.Instance?.showErr(Canvas, NotSaved);
        return ok;
    }

    /// <summary>Stores the chosen programme and class and goes home (selection view).</summary>
    public void chooseClass()
    {
        var game = GameService.Instance;
        if (game == null || selected_class_index == 0) return;
        if (!TryId(level_list, selected_level_index, out var levelId) || !TryId(class_list, selected_class_index, out var classId)) return;
        game.rememberClass(levelId, classId, Json.Text(Json.Get(class_list![selected_class_index - 1], "name")));
        game.assign_pop_shown = false;
        Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
    }

    /// <summary>Removes the rows and hides the buttons, and the dropdowns after the first unchosen one.</summary>
    public void clearListAndButtons()
    {
        RemoveRows();
        Show("All_Button", false);
        foreach (var name in new[] { "Everyone_Button", "Earlier_Button", "Later_Button" }) Show(name, false);
        Show("Done_Button", false);
        Show("Scroll View", false);
        if (selected_level_index == 0)
        {
            Show("Class_Dropdown", false);
            Show("Curriculum_Level_Dropdown", false);
        }
        else if (selected_class_index == 0)
        {
            Show("Curriculum_Level_Dropdown", false);
        }
    }

    /// <summary>Shows one row per pupil, 171 units apart (116 on attendance), every other row on a stripe.</summary>
    public void fillStudentList(JArray? students)
    {
        if (students == null)
        {
            ToastMessageTool.Instance?.showErr(Canvas, "Failed to get student.");
            clearListAndButtons();
            return;
        }
        RemoveRows();
        student_item_list = new List<StudentItemController>();
        list_filled = true;
        var holder = student_list_content;
        if (holder == null || student_item_template == null) return;
        FitContent(students.Count);
        for (var i = 0; i < students.Count; i++) AddRow(students[i], i, !is_student_list_only);
    }

    private StudentItemController? AddRow(JToken entry, int i, bool show_toggle)
    {
        var holder = student_list_content;
        if (holder == null || student_item_template == null) return null;
        var row = student_item_template.Instantiate(holder, holder.WorldPosition);
        var item = row.GetComponent<StudentItemController>();
        if (item == null) { row.Destroy(); return null; }
        item.init(StudentEntry.id(entry), StudentEntry.name(entry), show_toggle, i % 2 == 0,
            StudentEntry.worksheetAssignId(entry), StudentEntry.isAlreadyPresent(entry));
        if (attendance_rows) item.fitHeight(AttendanceRowSpacing);
        row.WorldPosition += new Vector3(RowX, -(FirstY + Spacing * i), 0);
        student_item_list.Add(item);
        return item;
    }

    /// <summary>Ticks, then unticks, every row whose tick can change; locked rows keep theirs.</summary>
    public void selectAllStudent()
    {
        if (!list_filled) return;
        is_all_selected = !is_all_selected;
        foreach (var row in student_item_list)
        {
            var t = row.Tick;
            if (t != null && t.interactable) t.isOn = is_all_selected;
        }
    }

    public void onDoneBtnClick() => _ = StartOperation(status_attendance ? finishAttendance : submitAttendance);

    /// <summary>Done on a school that records absent and late: every change went as it was made; any the school did not take goes again.</summary>
    public async Task finishAttendance()
    {
        var toasts = ToastMessageTool.Instance;
        var unsaved = student_item_list.Where(r => !r.saved).ToList();
        if (unsaved.Count > 0)
        {
            toasts?.showLoading(Canvas, "Processing...");
            var ok = await saveRows(unsaved);
            if (!ok) return;
            toasts?.hideLoading();
        }
        toasts?.showSuccessOnScreen(ScreenNames.WorksheetCategoryScene, "Class attendance marked");
        Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
    }

    /// <summary>Sends the ticked pupils (locked ones included) as present.</summary>
    public async Task submitAttendance()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        var toasts = ToastMessageTool.Instance;
        if (users == null || game == null) return;
        if (!TryId(curriculum_event_list, selected_curriculum_event_index, out var curriculumId) || !TryId(class_list, selected_class_index, out var classId)) return;
        game.selected_student_ids = student_item_list.Where(r => r.Tick?.isOn == true).Select(r => r.student_id).ToList();
        var done = Owner.Find("Done_Button")?.GetComponent<Button>();
        if (done != null) done.interactable = false;
        toasts?.showLoading(Canvas, "Processing...");
        var ok = false;
        await users.markStudentAttendanceInClass(curriculumId, classId, r => ok = r);
        toasts?.hideLoading();
        if (done != null) done.interactable = true;
        if (ok)
        {
            toasts?.showSuccessOnScreen(ScreenNames.WorksheetCategoryScene, "Class attendance marked");
            Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
        }
        else
        {
            toasts?.showErr(Canvas, "Class attendance marking is failed");
        }
    }

    /// <summary>Opens one pupil's handed-in pages for marking.</summary>
    public void onStudentItemClick(int assign_id) => _ = StartOperation(() => openSubmission(assign_id));

    public async Task openSubmission(int assign_id)
    {
        var sheets = WorksheetService.Instance;
        var toasts = ToastMessageTool.Instance;
        if (sheets == null) return;
        sheets.mode = ConfigService.WORKSHEET_SCENE_MODE.MARK;
        toasts?.showLoading(Canvas, "Processing...");
        var ok = false;
        await sheets.loadStudentWorksheetList(assign_id, r => ok = r);
        toasts?.hideLoading();
        if (!ok) return;
        sheets.mode = ConfigService.WORKSHEET_SCENE_MODE.MARK;
        if (GameService.Instance is { } game)
        {
            game.marking_assign_id = assign_id;
            game.marking_pupils = handed_in;
        }
        Host.LoadScreen(ScreenNames.WorksheetScene);
    }

    public void onBackBtnClick() => Host.LoadScreen(ScreenNames.WorksheetCategoryScene);

    private void RemoveRows()
    {
        foreach (var r in student_item_list) if (!r.IsDestroyed) r.Owner.Destroy();
        student_item_list.Clear();
    }

    /// <summary>Sizes the list content to its rows and keeps the row origin at its top-left corner.</summary>
    private void FitContent(int rows)
    {
        var holder = student_list_content;
        var content = holder?.Parent;
        var scroll = content?.Parent?.Parent?.GetComponent<ScrollView>();
        if (holder == null || content == null) return;
        var view = scroll?.viewport?.Size ?? content.Size;
        content.Size = new Vector2(view.X, MathF.Max(view.Y, Spacing * rows));
        holder.LocalPosition = new Vector3(-content.Size.X / 2, content.Size.Y / 2, 0);
        if (scroll != null) scroll.ScrollOffset = Vector2.Zero;
    }

    /// <summary>Sizes the list to as many whole rows as fit between two heights, hanging from the upper one.</summary>
    private void FitListBetween(float top, float bottom)
    {
        var list = Owner.Find("Scroll View");
        var viewport = list?.Find("Viewport");
        if (list == null || viewport == null) return;
        var rows = Math.Max(1, (int)MathF.Floor((top - bottom) / Spacing));
        var height = rows * Spacing;
        list.LocalPosition = list.LocalPosition with { Y = top - height / 2 };
        list.Size = new Vector2(list.Size.X, height + 20);
        viewport.Size = new Vector2(viewport.Size.X, height);
    }

    private void Show(string name, bool on) => Owner.Find(name)?.SetActive(on);

    /// <summary>
    /// One step of the cascade: fetches a list behind the busy banner and fills the named
    /// dropdown with a placeholder and the list's names. On a failure the dropdown is hidden and
    /// the reason shown; null then. <paramref name="unchoose"/> resets the choices the new list makes stale.
    /// </summary>
    private async Task<JArray?> LoadDropdown(string name, string placeholder, Func<Action<JArray?>, Task> fetch, Action unchoose)
    {
        var toasts = ToastMessageTool.Instance;
        toasts?.showLoading(Canvas, "Processing...");
        JArray? records = null;
        await fetch(r => records = r);
        toasts?.hideLoading();
        if (records == null)
        {
            toasts?.showErr(Canvas, "Failed to get classes.");
            Show(name, false);
            clearListAndButtons();
            return null;
        }
        Show(name, true);
        unchoose();
        clearListAndButtons();
        Rebuild(Owner.Find(name)?.GetComponent<Dropdown>(), placeholder, records);
        return records;
    }

    private static void Rebuild(Dropdown? dropdown, string placeholder, JArray records)
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        var options = new List<string> { placeholder };
        foreach (var r in records) options.Add(Json.Text(Json.Get(r, "name")));
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(0);
    }

    /// <summary>The "id" of entry n (1-based) of a list; false for the placeholder or an index outside the list.</summary>
    private static bool TryId(JArray? list, int index, out int id)
    {
        id = 0;
        if (list == null || index < 1 || index > list.Count) return false;
        return Json.TryInt(Json.Get(list[index - 1], "id"), out id);
    }
}
