using System.Numerics;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Protocol;

namespace Pelomar.Screens;

/// <summary>One pupil row of the class screen: portrait, name, and either an attendance tick box or a button that opens the pupil's pages.</summary>
public sealed class StudentItemController : Component
{
    public int student_id;
    public int assign_id;

    public Toggle? Tick => Owner.Find("Toggle")?.GetComponent<Toggle>();

    /// <summary>On a school that records absent and late: how the pupil attends the day on show (null until taken), and why.</summary>
    public string? attendance_status;
    public string? absence_reason;

    /// <summary>The row takes absent, late and a reason instead of a tick.</summary>
    public bool status_mode;

    /// <summary>False while the school has not taken the row's last change (it is sent again with Done).</summary>
    public bool saved = true;

    public static readonly Color32 Unchosen = new(232, 234, 240);
    public static readonly Color32 AbsentColour = new(183, 28, 28);
    public static readonly Color32 LateColour = new(167, 60, 0);

    /// <summary>Shows the row's attendance as absent, late and reason buttons in place of the tick box.</summary>
    public void initStatus(string? status, string? reason)
    {
        status_mode = true;
        Tick?.Owner.SetActive(false);
        Owner.Find("Attendance_Buttons")?.SetActive(true);
        // The name leaves room for the buttons.
        foreach (var part in new[] { "Text", "Status" })
            if (Owner.Find(part) is { } label) label.LocalPosition = label.LocalPosition with { X = -290 };
        foreach (var part in new[] { "Text", "Status" })
            if (Owner.Find(part) is { } label) label.Size = label.Size with { X = 540 };
        attendance_status = status;
        absence_reason = status == AttendanceStatus.Present ? null : reason;
        ShowStatus();
    }

    /// <summary>Present, absent or late as the row shows it ("Not taken yet" before the day's attendance).</summary>
    public static string StatusText(string? status, string? reason) => status switch
    {
        AttendanceStatus.Present => "Present",
        AttendanceStatus.Absent => reason == null ? "Absent" : "Absent: " + ReasonText(reason),
        AttendanceStatus.Late => reason == null ? "Late" : "Late: " + ReasonText(reason),
        _ => "Not taken yet",
    };

    private static string ReasonText(string reason) => reason switch
    {
        AbsenceReason.Ill => "ill",
        AbsenceReason.Holiday => "holiday",
        _ => "other reason",
    };

    /// <summary>Sets how the pupil attends (a present pupil has no reason) and shows it; the screen sends it.</summary>
    public void setStatus(string status, string? reason)
    {
        attendance_status = status;
        absence_reason = status == AttendanceStatus.Present ? null : reason;
        ShowStatus();
    }

    /// <summary>Absent or Late pressed again returns the pupil to present; a reason pressed again is taken back.</summary>
    public void onStatusButton(string button)
    {
        if (!status_mode) return;
        var (status, reason) = (attendance_status, absence_reason);
        switch (button)
        {
            case "Absent_Button": status = status == AttendanceStatus.Absent ? AttendanceStatus.Present : AttendanceStatus.Absent; break;
            case "Late_Button": status = status == AttendanceStatus.Late ? AttendanceStatus.Present : AttendanceStatus.Late; break;
            default:
                if (status is not (AttendanceStatus.Absent or AttendanceStatus.Late)) return;
                var r = button switch { "Ill_Button" => AbsenceReason.Ill, "Holiday_Button" => AbsenceReason.Holiday, _ => AbsenceReason.Other };
                reason = reason == r ? null : r;
                break;
        }
        setStatus(status!, reason);
        Screen?.onRowStatusChanged(this);
    }

    private ClassSelectSceneController? Screen
    {
        get
        {
            var root = Owner;
            while (root.Parent != null) root = root.Parent;
            return root.GetComponentInChildren<ClassSelectSceneController>();
        }
    }

    private void ShowStatus()
    {
        setStatus(StatusText(attendance_status, absence_reason));
        var marks = Owner.Find("Attendance_Buttons");
        if (marks == null) return;
        var noted = attendance_status is AttendanceStatus.Absent or AttendanceStatus.Late;
        foreach (var (name, _, _, _) in StudentItemTemplate.StatusButtons)
        {
            var b = marks.Find(name);
            if (b == null) continue;
            var isReason = name is "Ill_Button" or "Holiday_Button" or "Other_Button";
            b.SetActive(!isReason || noted);
            var chosen = name switch
            {
                "Absent_Button" => attendance_status == AttendanceStatus.Absent,
                "Late_Button" => attendance_status == AttendanceStatus.Late,
                "Ill_Button" => absence_reason == AbsenceReason.Ill,
                "Holiday_Button" => absence_reason == AbsenceReason.Holiday,
                _ => absence_reason == AbsenceReason.Other,
            };
            var colour = !chosen ? Unchosen : name == "Absent_Button" ? AbsentColour : name == "Late_Button" ? LateColour : Ui.CalmDark;
            if (b.GetComponent<Image>() is { } img) img.Color = colour;
            b.GetComponent<Button>()?.SetBaseColor(colour);
            if (b.Find("Text")?.GetComponent<Label>() is { } label) label.Color = chosen ? Ui.Paper : Ui.Ink;
        }
    }

    public void init(int student_id, string student_name, bool show_toggle, bool show_bg, int assign_id, bool is_checked)
    {
        this.student_id = student_id;
        this.assign_id = assign_id;
        var photo = Owner.Find("Photo")?.GetComponent<UserPhotoController>();
        if (photo != null) _ = photo.initPhoto(student_id, ConfigService.UT_STUDENT);
        var name = Owner.Find("Text")?.GetComponent<Label>();
        if (name != null) name.Text = student_name;
        var toggle = Tick;
        if (show_toggle)
        {
            if (toggle != null)
            {
                toggle.SetIsOnWithoutNotify(is_checked);
                // A pupil already marked present for the day stays ticked.
                toggle.interactable = !is_checked;
            }
        }
        else
        {
            toggle?.Owner.SetActive(false);
            Owner.Find("Button")?.SetActive(true);
        }
        if (!show_bg)
        {
            var bg = Owner.GetComponent<Image>();
            if (bg != null) bg.Color = new Color32(255, 255, 255, 0);
        }
    }

    /// <summary>
    /// Fits the row into a shorter height, so a list shows more pupils at once: the portrait and
    /// the name shrink with it, the tick box no further than a teacher's target.
    /// </summary>
    public void fitHeight(float height)
    {
        var k = height / StudentItemTemplate.Height;
        Owner.Size = Owner.Size with { Y = height };
        foreach (var part in new[] { "Photo_Frame", "Photo" })
            if (Owner.Find(part) is { } o) o.LocalScale = new Vector3(k, k, 1);
        if (Owner.Find("Text") is { } name)
        {
            name.Size = name.Size with { Y = height };
            if (name.GetComponent<Label>() is { } l) l.FontSize = MathF.Max(40, l.FontSize * k);
        }
        if (Owner.Find("Toggle") is { } toggle)
        {
            var t = MathF.Max(k, (Ui.TeacherTarget + 4) / toggle.Size.Y);
            toggle.LocalScale = new Vector3(MathF.Min(1, t), MathF.Min(1, t), 1);
        }
    }

    /// <summary>Shows a line under the name (moving the name up), or hides it when empty.</summary>
    public void setStatus(string status)
    {
        var line = Owner.Find("Status");
        var name = Owner.Find("Text");
        if (line == null || name == null) return;
        var show = status.Length > 0;
        line.SetActive(show);
        var label = line.GetComponent<Label>();
        if (label != null) label.Text = status;
        name.LocalPosition = name.LocalPosition with { Y = show ? 22 : 0 };
    }

    /// <summary>A press on the row: ticks or unticks the pupil (unless locked), or opens their pages.</summary>
    public void onRowPressed()
    {
        // On a school that records absent and late, the row's own buttons say how the pupil attends.
        if (status_mode) return;
        var tick = Tick;
        if (tick != null && tick.Owner.ActiveInHierarchy)
        {
            if (tick.interactable) tick.isOn = !tick.isOn;
            return;
        }
        if (Owner.Find("Button") is { ActiveSelf: true }) onStudentItemClick();
    }

    public void onStudentItemClick()
    {
        var root = Owner;
        while (root.Parent != null) root = root.Parent;
        root.GetComponentInChildren<ClassSelectSceneController>()?.onStudentItemClick(assign_id);
    }
}
