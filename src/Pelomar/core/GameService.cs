using Newtonsoft.Json.Linq;

namespace Pelomar.Core;

/// <summary>The user's current selections carried from screen to screen (academic year, programme, class, ticked pupils, attendance view).</summary>
public sealed class GameService : Singleton<GameService>
{
    public int selected_aca_year_id;
    public int selected_level_id;
    public int selected_class_id;
    public string? selected_class_name;
    public List<int>? selected_student_ids;
    public bool is_attendance_view;
    public bool assign_pop_shown;

    /// <summary>Children whose parent was told this run that drawings of pages never handed in are kept.</summary>
    public readonly HashSet<int> kept_drawings_told = new();
    public JArray? class_select_scene_preset_student_list;

    /// <summary>The assignment of the pupil whose pages are open for marking.</summary>
    public int marking_assign_id;

    /// <summary>The handed-in list a teacher opened a pupil from, which marking goes through pupil by pupil.</summary>
    public JArray? marking_pupils;

    /// <summary>The next marking page opens on the pupil's first page still to mark (set by "next unmarked"), once.</summary>
    public bool marking_open_unmarked;

    /// <summary>The level the unit screen opens on once (the new-worksheet picture sets it); -1 for its first level.</summary>
    public int start_level = -1;

    /// <summary>Sets the academic year in use and stores it under "aca_year_id".</summary>
    public void updateAcademicYearId(int id)
    {
        selected_aca_year_id = id;
        AppPlatform.Preferences.SetInt("aca_year_id", id);
    }

    /// <summary>
    /// Keeps the programme and class a teacher chose as the ones in use, and stores them with the
    /// academic year, so the app opens on them again after a restart.
    /// </summary>
    public void rememberClass(int level_id, int class_id, string? class_name)
    {
        selected_level_id = level_id;
        selected_class_id = class_id;
        selected_class_name = class_name;
        var prefs = AppPlatform.Preferences;
        prefs.SetInt("teacher_year_id", selected_aca_year_id);
        prefs.SetInt("teacher_level_id", level_id);
        prefs.SetInt("teacher_class_id", class_id);
        prefs.SetString("teacher_class_name", class_name ?? "");
    }

    /// <summary>Takes the stored programme and class as the ones in use when they belong to the academic year in use.</summary>
    public void restoreClass()
    {
        var prefs = AppPlatform.Preferences;
        var classId = prefs.GetInt("teacher_class_id", 0);
        if (classId == 0 || selected_class_id != 0 || prefs.GetInt("teacher_year_id", 0) != selected_aca_year_id) return;
        selected_level_id = prefs.GetInt("teacher_level_id", 0);
        selected_class_id = classId;
        selected_class_name = prefs.GetString("teacher_class_name", "");
        // The class was chosen on an earlier day: the home screen does not ask to assign again.
        assign_pop_shown = true;
    }

    /// <summary>The curriculum level attendance was last taken for, stored so attendance opens on it; 0 when none.</summary>
    public int attendance_curriculum_id
    {
        get => AppPlatform.Preferences.GetInt("teacher_curriculum_id", 0);
        set => AppPlatform.Preferences.SetInt("teacher_curriculum_id", value);
    }

    public void setClassSelectScenePresetStudentList(JArray? list) => class_select_scene_preset_student_list = list;

    public JArray? getClassSelectScenePresetStudentList() => class_select_scene_preset_student_list;
}
