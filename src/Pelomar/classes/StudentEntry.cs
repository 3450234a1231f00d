using Newtonsoft.Json.Linq;
using Pelomar.Core;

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
}
