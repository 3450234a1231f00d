using System.Numerics;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>One pupil row of the class screen: portrait, name, and either an attendance tick box or a button that opens the pupil's pages.</summary>
public sealed class StudentItemController : Component
{
    public int student_id;
    public int assign_id;

    public Toggle? Tick => Owner.Find("Toggle")?.GetComponent<Toggle>();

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
