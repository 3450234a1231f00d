using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Accounts;

// The school's organisation as a teacher sees it: programmes of the year, classes of a
// programme, students of a class, curriculum levels of a class. Staff only.
public sealed partial class UserService
{
    /// <summary>Programmes of the selected academic year ("get_program_list"); staff only.</summary>
    public Task getLevelList(Action<JArray?> a_result) =>
        staffList(ActionKeys.GetProgramList, GameService.Instance?.selected_aca_year_id ?? 0, a_result);

    /// <summary>Classes of a programme ("get_class_list"); staff only.</summary>
    public Task getClassList(int level_id, Action<JArray?> a_result) => staffList(ActionKeys.GetClassList, level_id, a_result);

    /// <summary>Students of a class ("get_student_list"); staff only.</summary>
    public Task getStudentList(int class_id, Action<JArray?> a_result) => staffList(ActionKeys.GetStudentList, class_id, a_result);

    /// <summary>Curriculum levels assigned to a class ("get_class_assigned_curriculum_level"); staff only.</summary>
    public Task getClassAssignedCurriculumLevel(int class_id, Action<JArray?> a_result) =>
        staffList(ActionKeys.GetClassAssignedCurriculumLevel, class_id, a_result);

    // For any other user type nothing is sent and the callback never comes.
    private Task staffList(string key, int id, Action<JArray?> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(key);
            req["id"] = id;
            a_result(Json.DataArray(await send(req)));
        });
    }
}
