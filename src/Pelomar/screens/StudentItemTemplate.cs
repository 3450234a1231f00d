using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The pupil row template "Prefab/StudentItem", 1620 x 171 units: a soft stripe with the
/// portrait ("Photo"), the name ("Text"), a big tick box ("Toggle") and an open button ("Button", hidden).
/// </summary>
public static class StudentItemTemplate
{
    public const string Path = "Prefab/StudentItem";
    public const float Width = 1620f;
    public const float Height = 171f;

    public static Template Create() => new("StudentItem", Build);

    /// <summary>Height of the absent, late and reason buttons: above a teacher's target, within a short attendance row.</summary>
    public const float StatusButtonHeight = 96f;

    /// <summary>The attendance buttons of a row, from the right edge in: their names, texts, centres and widths.</summary>
    public static readonly (string Name, string Text, float X, float W)[] StatusButtons =
    [
        ("Late_Button", "Late", 715, 150),
        ("Absent_Button", "Absent", 543, 170),
        ("Other_Button", "Other", 358, 140),
        ("Holiday_Button", "Holiday", 191, 170),
        ("Ill_Button", "Ill", 39, 110),
    ];

    private static SceneObject Build(SceneObject parent)
    {
        var row = Ui.Panel(parent, "StudentItem", 0, 0, Width, Height, ScreenKit.Soft, 0);
        var o = row.Owner;
        var ctl = o.AddComponent<StudentItemController>();
        // The whole row answers a press (the photo and the name included): it ticks the pupil,
        // or opens their pages on the handed-in list.
        var rowButton = o.AddComponent<Button>();
        rowButton.PressedTint = new Color32(235, 235, 240);
        rowButton.onClick.AddListener(ctl.onRowPressed);

        var frame = Ui.Panel(o, "Photo_Frame", -Width / 2 + 110, 0, 148, 148, Ui.Paper, 26);
        frame.RaycastTarget = false;
        frame.OutlineThickness = 5;
        frame.OutlineColor = ScreenKit.Line;
        var photo = Ui.Node(o, "Photo", -Width / 2 + 110, 0, 132, 132).AddComponent<Image>();
        photo.Sprite = ScreenArt.Get("portrait_placeholder") ?? ShapeSprites.Disc(new Color32(200, 208, 224));
        photo.PreserveAspect = true;
        photo.RaycastTarget = false;
        photo.Owner.AddComponent<UserPhotoController>();

        var name = Ui.Text(o, "Text", "", -60, 0, 1000, Height, 50, ScreenKit.Title, TextAlign.Left);
        name.Wrap = false;
        // Under the name on the handed-in list: the pupil's pages, marked and still to mark.
        var status = Ui.Text(o, "Status", "", -60, -38, 1000, 50, 34, Ui.Muted, TextAlign.Left);
        status.Wrap = false;
        status.Owner.SetActive(false);

        var toggle = Toggle.Create(o, "Toggle", Width / 2 - 130, 0, 110);
        toggle.Owner.GetComponent<Image>()!.CornerRadius = 24;

        var open = Ui.TextButton(o, "Button", "Open", Width / 2 - 170, 0, 240, 110, Ui.Accent, ctl.onStudentItemClick, 44);
        open.Owner.SetActive(false);

        // Attendance on a school that records absent and late: the pupil is present unless one of
        // these is pressed; a reason may follow.
        var marks = Ui.Node(o, "Attendance_Buttons", 0, 0, Width, Height);
        foreach (var (key, text, x, w) in StatusButtons)
            Ui.TextButton(marks, key, text, x, 0, w, StatusButtonHeight, StudentItemController.Unchosen, () => ctl.onStatusButton(key), 34, Ui.Ink);
        marks.SetActive(false);
        return o;
    }
}
