using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>Registers the shared templates: the message banner "Prefab/ToastMessage" and the question dialog "Prefab/PopOver".</summary>
public static class CoreTemplates
{
    public const float ToastWidth = 1200f;
    public const float ToastHeight = Ui.ChildTarget;
    public const float ToastY = -420f;

    public static void Register(Resources resources)
    {
        resources.RegisterTemplate("Prefab/ToastMessage", new Template("ToastMessage", BuildToast));
        resources.RegisterTemplate("Prefab/PopOver", new Template("PopOver", BuildPopOver));
    }

    private static SceneObject BuildToast(SceneObject parent)
    {
        // The banner floats above everything else of the screen (nearest depth).
        var img = Ui.Panel(parent, "ToastMessage", 0, ToastY, ToastWidth, ToastHeight, ToastMessageTool.ColourOf(ToastMessageTool.TYPE.INFO), 55);
        img.Owner.LocalPosition = new Vector3(0, ToastY, -500);
        Adapt.Pin(img.Owner, Edge.Bottom);
        var controller = img.Owner.AddComponent<ToastMessageController>();
        var button = img.Owner.AddComponent<Button>();
        button.PressedTint = Color32.White;
        button.onClick.AddListener(controller.onClick);
        Ui.Text(img.Owner, "Text", "", 0, 0, ToastWidth - 60, ToastHeight, 40, Ui.Paper);
        return img.Owner;
    }

    private static SceneObject BuildPopOver(SceneObject parent)
    {
        var root = Ui.Node(parent, "PopOver", 0, 0, 1000, 560, PopOverDepth);
        var controller = root.AddComponent<PopOverController>();
        // Dims and blocks everything under the dialog.
        Ui.Panel(root, "Blocker", 0, 0, 4000, 4000, Ui.Dim, 0);
        var bg = Ui.Panel(root, "Background", 0, 0, 1000, 560, Ui.Paper, 40);
        bg.OutlineThickness = 6;
        bg.OutlineColor = Ui.Accent;
        Ui.Text(root, "PopOverText", "", -80, 110, 760, 240, 44);
        // The dialog reads itself when it opens; its speaker reads it again.
        ScreenKit.IconButton(root, "Speaker_Button", "icon_speaker", 390, 150, Ui.ChildTarget, Ui.CalmDark, controller.onSpeakerClick, "Listen");
        // Pictures a child can answer by (a cross, a tick) with the words beneath for grown-ups.
        ScreenKit.PictureButton(root, "Left_Button", "No", -210, -150, 340, AnswerHeight, Ui.Muted, controller.onLeftButtonClick, ShapeSprites.Cross(Ui.Paper));
        ScreenKit.PictureButton(root, "Right_Button", "Yes", 210, -150, 340, AnswerHeight, Ui.AccentDark, controller.onRightButtonClick, ShapeSprites.Tick(Ui.Paper));
        return root;
    }

    /// <summary>A dialog's depth on its canvas: in front of all but the banners.</summary>
    public const float PopOverDepth = -400f;

    /// <summary>Height of a dialog's answer button: its picture over its word.</summary>
    public const float AnswerHeight = 210f;
}
