using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// A class's attendance for one month: the days it was taken (any curriculum level), who was present
/// on each (a late pupil is present), who was absent or late and why, and the share present; also
/// written as CSV.
/// </summary>
internal sealed class AttendanceReport
{
    public required string Month { get; init; }
    public required IReadOnlyList<(int Id, string Name)> Pupils { get; init; }
    public required IReadOnlyList<string> Days { get; init; }
    /// <summary>Curriculum levels each pupil was marked present (or late) at, by day and pupil.</summary>
    public required IReadOnlyDictionary<(string Day, int Pupil), List<string>> Present { get; init; }
    /// <summary>A pupil recorded absent or late on a day, with the reason given (or null).</summary>
    public required IReadOnlyDictionary<(string Day, int Pupil), (string Status, string? Reason)> Noted { get; init; }

    public static AttendanceReport Load(DbConnection db, int classId, string month)
    {
        var from = month + "-01";
        var to = DateOnly.ParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddMonths(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var pupils = Storage.SchoolDatabase.Query(db, "SELECT id, name FROM pupils WHERE class_id = @c ORDER BY id",
            r => (r.Int("id"), r.Text("name")), null, ("@c", classId));
        var rows = Storage.SchoolDatabase.Query(db,
            """
            SELECT a.date, a.pupil_id, l.name, a.status, a.reason FROM attendance a JOIN curriculum_levels l ON l.id = a.curriculum_level_id
            WHERE a.class_id = @c AND a.date >= @from AND a.date < @to ORDER BY a.date, l.level
            """, r => (Day: r.Text("date"), Pupil: r.Int("pupil_id"), Level: r.Text("name"), Status: r.Text("status"), Reason: r.TextOrNull("reason")),
            null, ("@c", classId), ("@from", from), ("@to", to));
        var present = new Dictionary<(string, int), List<string>>();
        var noted = new Dictionary<(string, int), (string, string?)>();
        foreach (var (day, pupil, level, status, reason) in rows)
        {
            if (status != AttendanceStatus.Present) noted[(day, pupil)] = (status, reason);
            if (status == AttendanceStatus.Absent) continue;
            if (!present.TryGetValue((day, pupil), out var levels)) present[(day, pupil)] = levels = [];
            levels.Add(level);
        }
        // Present at one curriculum level outweighs absent at another on the same day.
        foreach (var key in present.Keys) if (noted.TryGetValue(key, out var n) && n.Item1 == AttendanceStatus.Absent) noted.Remove(key);
        return new AttendanceReport
        {
            Month = month, Pupils = pupils, Days = rows.Select(r => r.Day).Distinct().ToList(), Present = present, Noted = noted,
        };
    }

    public bool IsPresent(string day, int pupil) => Present.ContainsKey((day, pupil));

    /// <summary>"late", "absent", "present" or "" (nothing recorded) for a pupil on a day.</summary>
    public string StatusOn(string day, int pupil) =>
        Noted.TryGetValue((day, pupil), out var n) ? n.Status : IsPresent(day, pupil) ? AttendanceStatus.Present : "";

    /// <summary>The reason recorded with an absence or a late arrival, or "".</summary>
    public string ReasonOn(string day, int pupil) => Noted.TryGetValue((day, pupil), out var n) ? n.Reason ?? "" : "";

    /// <summary>
    /// Counts only the pupils listed in Pupils, so rows of someone no longer in the class add
    /// nothing.
    /// </summary>
    public int PresentOn(string day) => Pupils.Count(p => IsPresent(day, p.Id));

    public int DaysPresent(int pupil) => Days.Count(d => IsPresent(d, pupil));

    /// <summary>
    /// 100.0 forces floating-point division: 2 of 3 gives "67%". A whole of 0 gets words instead of
    /// a division.
    /// </summary>
    public static string Percent(int part, int whole) =>
        whole == 0 ? "no days" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>One row per pupil and day taken; cells a spreadsheet would run as a formula are written as text.</summary>
    public string Csv()
    {
        var csv = new StringBuilder("date,student_id,student_name,present,curriculum_levels,status,reason\r\n");
        foreach (var day in Days)
            foreach (var (id, name) in Pupils)
            {
                var levels = Present.TryGetValue((day, id), out var l) ? string.Join("; ", l) : "";
                csv.Append(CultureInfo.InvariantCulture,
                    $"{day},{id},{Cell(name)},{(levels.Length > 0 ? "yes" : "no")},{Cell(levels)},{StatusOn(day, id)},{ReasonOn(day, id)}\r\n");
            }
        return csv.ToString();
    }

    /// <summary>
    /// A cell as CSV. One whose first character other than a space is one a spreadsheet starts a
    /// formula with (= + - @, a tab or a carriage return) gets a leading apostrophe, and one holding
    /// a comma, semicolon (the separator in many locales), quote or line break is quoted, so each
    /// cell stays one cell of text wherever it is opened.
    /// </summary>
    internal static string Cell(string text)
    {
        var first = text.TrimStart(' ');
        if (first.Length > 0 && "=+-@\t\r".Contains(first[0])) text = "'" + text;
        return text.IndexOfAny([',', ';', '"', '\r', '\n']) >= 0 || text.StartsWith('\'') ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }
}
