using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// Builds "MyWorkScene": the home button, the title, a scrolling grid of the child's handed-in
/// pages (the controller adds one card a page), a note with a speaker button for when there is
/// nothing to show, and the page viewer that shows one page at full size with its reward.
/// </summary>
public static class MyWorkSceneLayout
{
    /// <summary>Cards a row: four on a 16:9 layout, three on a narrower (4:3) one.</summary>
    public static int Columns(Vector2 size) => size.X >= 4 * ColumnStep + 40 ? 4 : 3;

    public const float CardWidth = 420f, CardHeight = 330f;
    public const float ColumnStep = 450f, RowStep = 360f;
    public const float PictureWidth = 380f, PictureHeight = 245f;
    /// <summary>The grid starts this far below the layout's top (under the home button and the title).</summary>
    public const float ViewTopGap = 140f;

    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root);
        var home = ScreenKit.HomeButton(canvas, "Menu_Button", () => { });
        var homeCtl = home.Owner.AddComponent<MenuButtonController>();
        home.onClick.RemoveAllListeners();
        home.onClick.AddListener(homeCtl.onClick);
        var title = Ui.Text(canvas, "Title", MyWorkSceneController.Title, 0, 470, 1100, 100, 64, ScreenKit.Title);
        title.Wrap = false;
        Adapt.Pin(title.Owner, Edge.Top);

        var view = ScrollView.Create(canvas, "Pages_View", 0, 0, 4 * ColumnStep, Camera.LayoutHeight - ViewTopGap);
        view.horizontal = false;
        view.vertical = true;

        // Nothing to show, or the school out of reach: said in words, read aloud, with a speaker to hear it again.
        var note = Ui.Panel(canvas, "Note", 0, 0, 1100, 260, Ui.Paper, 40);
        note.OutlineThickness = 5;
        note.OutlineColor = ScreenKit.Line;
        note.RaycastTarget = false;
        Ui.Text(note.Owner, "Text", "", -70, 0, 900, 220, 44, Ui.Ink);
        note.Owner.SetActive(false);

        // One page at full size over everything, closed by its cross, its backdrop or Escape.
        var viewer = Ui.Node(canvas, "Page_View", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight, -20);
        var back = Ui.Panel(viewer, "Backdrop", 0, 0, Camera.LayoutWidth * 2, Camera.LayoutHeight * 2, new Color32(20, 22, 28, 235), 0);
        var backButton = back.Owner.AddComponent<Button>();
        var page = Ui.Node(viewer, "Page", 0, 0, 1520, 980, -1).AddComponent<Image>();
        page.PreserveAspect = true;
        page.RaycastTarget = false;
        var reward = Ui.Node(viewer, "Reward", -860, -400, Ui.ChildTarget, Ui.ChildTarget, -1).AddComponent<Image>();
        reward.PreserveAspect = true;
        reward.RaycastTarget = false;
        Adapt.Pin(reward.Owner, Edge.BottomLeft);
        var closeFace = Ui.Panel(viewer, "Close_Button", 860, 470, Ui.ChildTarget, Ui.ChildTarget, Ui.Paper, Ui.ChildTarget / 2);
        closeFace.Owner.LocalPosition = new Vector3(860, 470, -1);
        var close = closeFace.Owner.AddComponent<Button>();
        Adapt.Pin(closeFace.Owner, Edge.TopRight);
        var cross = Ui.Node(close.Owner, "Icon", 0, 0, Ui.ChildTarget * 0.6f, Ui.ChildTarget * 0.6f).AddComponent<Image>();
        cross.Sprite = ShapeSprites.Cross(Ui.Ink);
        cross.RaycastTarget = false;
        viewer.SetActive(false);

        var scene = root.AddComponent(new MyWorkSceneController
        {
            content = view.content,
            viewer = viewer,
        });
        Adapt.On(view.Owner, scene.arrange);
        backButton.onClick.AddListener(scene.closePage);
        close.onClick.AddListener(scene.closePage);
        var speaker = ScreenKit.IconButton(note.Owner, "Speaker_Button", "icon_speaker", 460, 0, Ui.ChildTarget, Ui.CalmDark, scene.onSpeakerClick, "Listen");
        speaker.Owner.LocalPosition = new Vector3(460, 0, -1);
    }
}
