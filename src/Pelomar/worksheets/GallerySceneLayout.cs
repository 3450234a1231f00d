using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Worksheets;

/// <summary>
/// Builds "GalleryScene": a full-screen horizontal scrolling view for the photos, the back
/// button and big previous/next arrows; registers the photo template.
/// </summary>
public static class GallerySceneLayout
{
    public const string PhotoTemplatePath = "Prefab/GalleryPhoto";

    /// <summary>One photo: an image shown whole in a 1920 x 1080 slot, with a "Missing" note for a photo that cannot be read.</summary>
    public static Template PhotoTemplate() => new("GalleryPhoto", parent =>
    {
        var o = Ui.Node(parent, "Photo", 0, 0, 1840, 1000);
        var image = o.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Color = new Color32(225, 228, 236);
        image.CornerRadius = 30;
        image.RaycastTarget = false;
        var missing = Ui.Node(o, "Missing", 0, 0, 1000, 200);
        Ui.Text(missing, "Text", "This photo is not available.", 0, 0, 1000, 200, 56, Ui.Muted);
        missing.SetActive(false);
        return o;
    });

    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root, new Color32(40, 44, 52), confetti: false);
        var view = ScrollView.Create(canvas, "Scroll View", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight);
        view.horizontal = true;
        view.vertical = true;
        // The wheel zooms here instead of scrolling.
        view.scrollSensitivity = 0;
        // The photos are laid out a 1920 x 1080 slot each: on a narrower screen the whole slot is shown, smaller.
        Adapt.On(view.Owner, size => view.Owner.Scale = MathF.Min(1, MathF.Min(size.X / Camera.LayoutWidth, size.Y / Camera.LayoutHeight)));

        var scene = root.AddComponent(new GallerySceneController
        {
            image_template = root.Host?.Resources.Load(PhotoTemplatePath) ?? PhotoTemplate(),
            scroll_view_content_go = view.content,
        });
        // The project's name on a dark pill over the photos, so it reads on any picture.
        var title = Ui.Panel(canvas, "Title", 0, 470, 1100, 100, new Color32(20, 22, 28, 200), 50);
        title.Owner.LocalPosition = new System.Numerics.Vector3(0, 470, -1);
        Adapt.Pin(title.Owner, Edge.Top);
        title.RaycastTarget = false;
        var titleText = Ui.Text(title.Owner, "Text", "", 0, 0, 1060, 100, 48, Ui.Paper);
        titleText.Wrap = false;
        var back = ScreenKit.HomeButton(canvas, "Back_Button", scene.onBackBtnClick);
        back.Owner.LocalPosition = back.Owner.LocalPosition with { Z = -1 };
        var previous = ScreenKit.IconButton(canvas, "Previous_Button", "icon_left", -840, 0, Ui.ChildTarget, Ui.Paper.WithAlpha(220), scene.onPreviousClick, "<");
        previous.Owner.LocalPosition = new System.Numerics.Vector3(-840, 0, -1);
        Adapt.Pin(previous.Owner, Edge.Left);
        var next = ScreenKit.IconButton(canvas, "Next_Button", "icon_right", 840, 0, Ui.ChildTarget, Ui.Paper.WithAlpha(220), scene.onNextClick, ">");
        next.Owner.LocalPosition = new System.Numerics.Vector3(840, 0, -1);
        Adapt.Pin(next.Owner, Edge.Right);
        foreach (var b in new[] { previous, next })
        {
            var l = b.Owner.Find("Text")?.GetComponent<Label>();
            if (l != null) l.Color = Ui.Ink;
        }
    }
}
