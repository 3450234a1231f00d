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
    public JArray? class_select_scene_preset_student_list;

    /// <summary>The assignment of the pupil whose pages are open for marking.</summary>
    public int marking_assign_id;

    /// <summary>The handed-in list a teacher opened a pupil from, which marking goes through pupil by pupil.</summary>
    public JArray? marking_pupils;

    /// <summary>The level the unit screen opens on once (the new-worksheet picture sets it); -1 for its first level.</summary>
    public int start_level = -1;

    /// <summary>Sets the academic year in use and stores it under "aca_year_id".</summary>
    public void updateAcademicYearId(int id)
    {
        selected_aca_year_id = id;
        AppPlatform.Preferences.SetInt("aca_year_id", id);
    }

    public void setClassSelectScenePresetStudentList(JArray? list) => class_select_scene_preset_student_list = list;

    public JArray? getClassSelectScenePresetStudentList() => class_select_scene_preset_student_list;
}
