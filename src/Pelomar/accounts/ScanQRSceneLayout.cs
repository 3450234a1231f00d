using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Accounts;

/// <summary>
/// Builds "ScanQRScene": the camera picture behind everything, a focus frame whose colour
/// cycles, a hint, the note shown while no camera is found, and the home button.
/// </summary>
public static class ScanQRSceneLayout
{
    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root, new Color32(34, 38, 48), confetti: false);
        var pictureObj = Ui.Node(root, "Camera_Picture", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight);
        pictureObj.AddComponent<CameraPictureView>();

        // Centred and kept within the confirmation dialog's height, so the open dialog hides the
        // whole frame instead of leaving its top corners showing above it.
        var focus = Ui.Node(canvas, "Focus_Frame", 0, 0, 500, 500);
        var focusImage = focus.AddComponent<Image>();
        focusImage.RaycastTarget = false;
        focusImage.Sprite = ScreenArt.Get("focus_frame");
        if (focusImage.Sprite == null)
        {
            focusImage.Color = Color32.Clear;
            focusImage.CornerRadius = 48;
            focusImage.OutlineThickness = 14;
            focusImage.OutlineColor = Ui.Accent;
        }

        var hint = Ui.Panel(canvas, "Hint", 0, -440, 1200, 110, new Color32(0, 0, 0, 150), 55);
        hint.RaycastTarget = false;
        // Clear of the button beside it, which keeps to the bottom corner.
        Adapt.On(hint.Owner, size => hint.Owner.LocalPosition = hint.Owner.LocalPosition with { Y = Adapt.IsTall(size) ? -390 : -440 });
        Ui.Text(hint.Owner, "Text", "Point the camera at the QR code on the school website", 0, 0, 1160, 110, 42, Ui.Paper);

        var waiting = Ui.Panel(canvas, "No_Camera", 0, 40, 1100, 380, Ui.Paper, 44);
        waiting.RaycastTarget = false;
        var icon = ScreenArt.Get("icon_camera");
        if (icon != null)
        {
            var i = Ui.Node(waiting.Owner, "Icon", 0, 80, 150, 150).AddComponent<Image>();
            i.Sprite = icon;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }
        Ui.Text(waiting.Owner, "Text", "Looking for a camera...", 0, -70, 1000, 90, 52, ScreenKit.Title);
        Ui.Text(waiting.Owner, "Detail", "Connect a camera to scan the code.", 0, -150, 1000, 100, 36, Ui.Muted);
        waiting.Owner.SetActive(false);

        var scene = root.AddComponent<ScanQRSceneController>();

        // The way in without a camera: the short code printed under the website's QR code.
        var typeCode = Ui.TextButton(canvas, "Type_Code_Button", "Type a code", 770, -440, 300, Ui.ChildTarget, Ui.AccentDark, scene.onTypeCodeClick, 42);
        Adapt.Pin(typeCode.Owner, Edge.BottomRight);
        var panel = Ui.Node(canvas, "Code_Panel", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight, -30);
        Ui.Panel(panel, "Blocker", 0, 0, Camera.LayoutWidth * 2, Camera.LayoutHeight * 2, Ui.Dim, 0).Owner.AddComponent<Button>().PressedTint = Color32.White;
        var card = Ui.Panel(panel, "Card", 0, 40, 1100, 600, Ui.Paper, 44);
        card.Owner.LocalPosition = new Vector3(0, 40, -1);
        Ui.Text(card.Owner, "Title", "Type the code under the QR code on the website", 0, 200, 1000, 90, 46, ScreenKit.Title);
        var field = TextInput.Create(card.Owner, "Code_Field", 0, 50, 640, 120, "ABCD-2345", 60);
        field.onSubmit.AddListener(_ => scene.onCodeSendClick());
        Ui.TextButton(card.Owner, "Code_Cancel_Button", "Cancel", -220, -170, 360, Ui.ChildTarget, Ui.Muted, scene.onCodeCancelClick, 44);
        Ui.TextButton(card.Owner, "Code_Send_Button", "Sign in", 220, -170, 360, Ui.ChildTarget, Ui.AccentDark, scene.onCodeSendClick, 44);
        panel.SetActive(false);
        scene.code_panel = panel;

        var menu = ScreenKit.HomeButton(canvas, "Menu_Button", scene.onMenuButtonClick);
        menu.Owner.LocalPosition = menu.Owner.LocalPosition with { Z = -1 };
        scene.focus_img_obj = focus;
        scene.menu_btn = menu.Owner;
    }
}
