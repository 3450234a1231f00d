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
        return o;
    }
}
