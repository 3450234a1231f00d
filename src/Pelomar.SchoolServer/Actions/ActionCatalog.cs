using Pelomar.SchoolServer.Api;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Every action the server answers, gathered from the action groups.</summary>
internal static class ActionCatalog
{
    public static IEnumerable<ServerAction> All() =>
        SignInActions.All()
            .Concat(RosterActions.All())
            .Concat(AttendanceActions.All())
            .Concat(AssignmentActions.All())
            .Concat(WorksheetActions.All())
            .Concat(SubmissionActions.All())
            .Concat(ProjectActions.All())
            .Concat(PortraitActions.All())
            .Concat(QrActions.All());

    /// <summary>
    /// Actions that only read. Every other action waits for the writer's turn on SQLite, so an
    /// action missing here is still correct, only queued.
    /// </summary>
    public static readonly IReadOnlySet<string> ReadOnly = new HashSet<string>(StringComparer.Ordinal)
    {
        "get_worksheet_student_list", "get_new_worksheets", "get_student_in_class_attendance_by_class",
        "get_portrait_entry", "get_experiential_project_list", "get_experiential_project_download_entries",
        "get_aca_year_list", "get_program_list", "get_class_list", "get_student_list",
        "get_class_assigned_curriculum_level", "get_child_max_level", "get_student_submited_worksheet_list",
        "get_user_file_download_entry", "get_childs_file_download_entry", "get_worksheet_list",
        "get_worksheet_app_file_download_entries",
    };
}
