using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Net;
using Pelomar.Protocol;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Accounts;

// Requests that act on a class or a student's worksheets: attendance, assignment, the students
// who have a worksheet, and the parent's new-worksheet summary.
public sealed partial class UserService
{
    /// <summary>Students of a class with their attendance for a curriculum level and a date ("yyyy-MM-dd"); staff only.</summary>
    public Task getWorksheetStudentAttendanceList(int class_id, int curriculum_level_id, string date_string, Action<JArray?> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.GetStudentInClassAttendanceByClass);
            req["data"] = new JObject
            {
                ["class_id"] = class_id,
                ["curriculum_level_id"] = curriculum_level_id,
                ["date"] = date_string,
            };
            a_result(Json.DataArray(await send(req)));
        });
    }

    /// <summary>
    /// Marks the ticked students of <see cref="GameService.selected_student_ids"/> present;
    /// true when the server answers "20029". Before the class screen has ticked anyone it is
    /// true at once with no request. Staff only.
    /// </summary>
    public Task markStudentAttendanceInClass(int curriculum_level_id, int class_id, Action<bool> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var ids = GameService.Instance?.selected_student_ids;
            if (ids == null)
            {
                a_result(true);
                return;
            }
            var req = envelope(ActionKeys.AddStudentCurriculumLevelAttendance);
            req["id"] = curriculum_level_id;
            req["class_id"] = class_id;
            req["data"] = new JArray(ids.Select(i => (object)i).ToArray());
            a_result(Json.CodeTextIs(await send(req), HTTP_CODE_CHECK_IN_ADDED));
        });
    }

    /// <summary>
    /// Records pupils present, absent or late, each with an optional reason, for a day
    /// ("yyyy-MM-dd") of the last two weeks; true when the server answers "20029". Only a school
    /// server that lists "attendance_status" with its pupils has it. Staff only.
    /// </summary>
    public Task setStudentAttendance(int curriculum_level_id, int class_id, string date_string,
        IReadOnlyList<(int Id, string Status, string? Reason)> pupils, Action<bool> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.SetStudentAttendance);
            req["id"] = curriculum_level_id;
            req["class_id"] = class_id;
            req["data"] = new JObject
            {
                ["date"] = date_string,
                ["pupils"] = new JArray(pupils.Select(p => (object)new JObject
                {
                    ["id"] = p.Id, ["status"] = p.Status, ["reason"] = p.Reason is { } r ? r : JValue.CreateNull(),
                }).ToArray()),
            };
            a_result(Json.CodeTextIs(await send(req), HTTP_CODE_CHECK_IN_ADDED));
        });
    }

    /// <summary>Assigns a worksheet to the selected class; true when the server answers "20100". Not for parents.</summary>
    public Task assignWorksheet(int worksheet_id, Action<bool> a_result)
    {
        if (user_type_id == UT_PARENT) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.AssignWorksheet);
            req["data"] = new JObject
            {
                ["class_id"] = GameService.Instance?.selected_class_id ?? 0,
                ["worksheet_id"] = worksheet_id,
            };
            a_result(Json.CodeTextIs(await send(req), ReplyCodes.WorksheetAssigned));
        });
    }

    /// <summary>
    /// Assigns a worksheet to chosen pupils of the selected class, with an optional due day
    /// ("yyyy-MM-dd"); true when the server answers "20100". Only a school server that lists
    /// "due_date" with its worksheets has it. Staff only.
    /// </summary>
    public Task assignWorksheetToStudents(int worksheet_id, IReadOnlyList<int> student_ids, string? due_date, Action<bool> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.AssignWorksheetToStudents);
            req["data"] = new JObject
            {
                ["class_id"] = GameService.Instance?.selected_class_id ?? 0,
                ["worksheet_id"] = worksheet_id,
                ["student_ids"] = new JArray(student_ids.Select(i => (object)i).ToArray()),
                ["due_date"] = due_date is { } d ? d : JValue.CreateNull(),
            };
            a_result(Json.CodeTextIs(await send(req), ReplyCodes.WorksheetAssigned));
        });
    }

    /// <summary>
    /// Takes the selected class's assignment of a worksheet back; true when the server answers
    /// "20101" (it refuses once a page was handed in). Staff only.
    /// </summary>
    public Task withdrawWorksheetAssignment(int worksheet_id, Action<bool> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.WithdrawWorksheetAssignment);
            req["data"] = new JObject { ["class_id"] = GameService.Instance?.selected_class_id ?? 0, ["worksheet_id"] = worksheet_id };
            a_result(Json.CodeTextIs(await send(req), ReplyCodes.AssignmentWithdrawn));
        });
    }

    /// <summary>Students of a class who have the worksheet ("get_worksheet_student_list"); staff only.</summary>
    public Task getWorksheetStudentList(int class_id, int worksheet_id, Action<JArray?> a_result)
    {
        if (user_type_id != UT_STAFF) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.GetWorksheetStudentList);
            req["data"] = new JObject { ["class_id"] = class_id, ["worksheet_id"] = worksheet_id };
            a_result(Json.DataArray(await send(req)));
        });
    }

    /// <summary>
    /// Refreshes <see cref="new_worksheet_obj"/> from "get_new_worksheets" (replaced on every
    /// reply); true when it is set and the reply carries no "code". Parents only.
    /// </summary>
    public Task updateStudentNewWorksheetObj(Action<bool> a_result)
    {
        if (user_type_id != UT_PARENT) return Task.CompletedTask;
        return ServiceOperation.Run(async () =>
        {
            var req = envelope(ActionKeys.GetNewWorksheets);
            req["id"] = student_id;
            var res = await send(req);
            var data = Json.Get(res, "data");
            if (data is JObject or JArray) new_worksheet_obj = data;
            else if (data == null || Json.IsNull(data)) new_worksheet_obj = null;
            // Text or a number in "data" leaves the previous summary in place.
            a_result(new_worksheet_obj != null && data is JObject or JArray && !Json.Has(res, "code"));
        });
    }
}
