using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Protocol;

namespace Pelomar.Classes;

/// <summary>Readers of the student entries of the attendance list and the worksheet student list.</summary>
public static class StudentEntry
{
    /// <summary>The student's id ("id"), 0 when unreadable.</summary>
    public static int id(JToken entry) => Json.IntOr(Json.Get(entry, "id"), 0);

    /// <summary>The name as shown ("name").</summary>
    public static string name(JToken entry) => Json.Text(Json.Get(entry, "name"));

    /// <summary>The assignment of the worksheet to this student; 0 when missing.</summary>
    public static int worksheetAssignId(JToken entry) => Json.IntOr(Json.Get(entry, "worksheet_assign_id"), 0);

    /// <summary>
    /// Already marked present: "attendance_info" is present and its text form is not exactly
    /// "False" (so false and "False" are absent; true, objects, numbers, other text and null are present).
    /// </summary>
    public static bool isAlreadyPresent(JToken entry) =>
        Json.Has(entry, "attendance_info") && Json.Text(entry["attendance_info"]) != "False";

    /// <summary>True when the school lists how the pupil attended ("attendance_status", null when not taken): it records absent and late too.</summary>
    public static bool hasAttendanceStatus(JToken entry) => Json.Has(entry, "attendance_status");

    /// <summary>"present", "absent", "late", or null when not taken yet (or unknown).</summary>
    public static string? attendanceStatus(JToken entry) =>
        Json.Get(entry, "attendance_status") is { } v && !Json.IsNull(v) && Json.Text(v) is { } s && AttendanceStatus.IsKnown(s) ? s : null;

    /// <summary>The reason given with an absence or a late arrival, or null.</summary>
    public static string? absenceReason(JToken entry) =>
        Json.Get(entry, "absence_reason") is { } v && !Json.IsNull(v) && Json.Text(v) is { } s && AbsenceReason.IsKnown(s) ? s : null;
}
