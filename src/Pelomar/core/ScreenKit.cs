using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// The pieces every navigation screen shares: the camera fitter, the canvas with its backdrop,
/// the round home button and the category colours, so all screens keep one look.
/// </summary>
public static class ScreenKit
{
    public static readonly Color32 Title = new(60, 64, 92);
    public static readonly Color32 Soft = new(236, 240, 248);
    public static readonly Color32 Line = new(210, 214, 226);

    /// <summary>
    /// Puts the camera fitter on the screen root, a full-screen backdrop far behind (with a few
    /// soft confetti dots in the category colours) and the canvas in front; returns the canvas.
    /// Objects a screen adds to its root later (list items) sit between the two, so banners and
    /// dialogs on the canvas always cover them.
    /// </summary>
    public static SceneObject Begin(SceneObject root, Color32? backdrop = null, bool confetti = true)
    {
        var camera = new SceneObject("Main Camera", root);
        var fitter = camera.AddComponent<CameraController>();
        var bg = Ui.Panel(root, "Background", 0, 0, Camera.LayoutWidth, Camera.LayoutHeight, backdrop ?? Ui.Backdrop, 0);
        Adapt.Cover(bg.Owner);
        fitter.backdrop = bg;
        bg.Owner.LocalPosition = new Vector3(0, 0, 50);
        var canvas = Ui.CanvasRoot(root);
        canvas.LocalPosition = new Vector3(0, 0, -1);
        bg.RaycastTarget = false;
        var art = backdrop == null ? ScreenArt.Get("backdrop") : null;
        if (art != null) bg.Sprite = art;
        else if (confetti)
        {
            var dots = new (float X, float Y, float R, ConfigService.WS_TYPE T)[]
            {
                (-900, 470, 90, ConfigService.WS_TYPE.THEME), (880, -480, 120, ConfigService.WS_TYPE.STEAM),
                (930, 420, 60, ConfigService.WS_TYPE.MATH), (-940, -430, 70, ConfigService.WS_TYPE.ALPHABET),
                (-520, 520, 36, ConfigService.WS_TYPE.CHINESE), (560, -520, 40, ConfigService.WS_TYPE.THEME),
            };
            foreach (var d in dots)
            {
                var dot = Ui.Panel(bg.Owner, "Dot", d.X, d.Y, d.R * 2, d.R * 2, CategoryColours(d.T).Primary.WithAlpha(60), d.R);
                dot.RaycastTarget = false;
                Adapt.Pin(dot.Owner, (d.X < 0 ? Edge.Left : Edge.Right) | (d.Y < 0 ? Edge.Bottom : Edge.Top));
            }
        }
        return canvas;
    }

    /// <summary>A round button showing a house, top left, that leads back to the home screen.</summary>
    public static Button HomeButton(SceneObject parent, string name, Action onClick, float x = -860, float y = 470)
    {
        // The deep orange: the white house on it reaches 3:1.
        var b = IconButton(parent, name, "icon_home", x, y, Ui.ChildTarget, Ui.AccentDark, onClick);
        Adapt.Pin(b.Owner, Edge.TopLeft);
        return b;
    }

    /// <summary>A round, coloured button with an icon from the artwork (a text fallback when it is missing).</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, float x, float y, float size, Color32 color, Action? onClick, string fallback = "")
    {
        var img = Ui.Panel(parent, name, x, y, size, size, color, size / 2);
        var b = img.Owner.AddComponent<Button>();
        var sprite = ScreenArt.Get(icon);
        if (sprite != null)
        {
            var i = Ui.Node(img.Owner, "Icon", 0, 0, size * 0.62f, size * 0.62f).AddComponent<Image>();
            i.Sprite = sprite;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }
        else if (fallback.Length > 0)
        {
            Ui.Text(img.Owner, "Text", fallback, 0, 0, size, size, size * 0.4f, Ui.TextOn(color));
        }
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// An answer a child can give by its picture (a tick, a cross), with the word beneath it for
    /// grown-ups: the button dialogs and the Finish card answer with.
    /// </summary>
    public static Button PictureButton(SceneObject parent, string name, string word, float x, float y, float w, float h, Color32 colour, Action onClick, Sprite picture, float fontSize = 38)
    {
        var b = Ui.TextButton(parent, name, word, x, y, w, h, colour, onClick, fontSize);
        if (b.Owner.Find("Text") is { } text)
        {
            text.LocalPosition = text.LocalPosition with { Y = -h / 2 + 36 };
            text.Size = text.Size with { Y = 60 };
        }
        var side = MathF.Min(120, h - 90);
        var icon = Ui.Node(b.Owner, "Icon", 0, h / 2 - 14 - side / 2, side, side).AddComponent<Image>();
        icon.Sprite = picture;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return b;
    }

    /// <summary>A label that reads as a link and calls back when pressed.</summary>
    public static Button Link(SceneObject parent, string name, string text, float x, float y, float w, float h, Action onClick, float size = 34)
    {
        var o = Ui.Node(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = Color32.Clear;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = null;
        var l = Ui.Text(o, "Text", text, 0, 0, w, h, size, new Color32(30, 110, 200));
        l.Wrap = false;
        var underline = Ui.Panel(o, "Underline", 0, -size * 0.62f, MathF.Min(w, text.Length * size * 0.5f), 3, new Color32(30, 110, 200), 0);
        underline.RaycastTarget = false;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The category's colour and its darker partner (title text, even and odd list rows). Both
    /// are deep shades of the category's hue, so white text reads on them at 4.6:1 and more.
    /// </summary>
    public static (Color32 Primary, Color32 Secondary) CategoryColours(ConfigService.WS_TYPE type) => type switch
    {
        ConfigService.WS_TYPE.THEME => (new Color32(0, 113, 227, 255), new Color32(0, 101, 201, 255)),
        ConfigService.WS_TYPE.ALPHABET => (new Color32(136, 77, 254, 255), new Color32(119, 51, 254, 255)),
        ConfigService.WS_TYPE.MATH => (new Color32(33, 133, 66, 255), new Color32(30, 118, 59, 255)),
        ConfigService.WS_TYPE.STEAM => (new Color32(222, 0, 148, 255), new Color32(196, 0, 131, 255)),
        ConfigService.WS_TYPE.CHINESE => (new Color32(232, 0, 58, 255), new Color32(207, 0, 52, 255)),
        _ => (Ui.CalmDark, new Color32(0, 109, 163, 255)),
    };

    /// <summary>The red of the "New" badges, deep enough for white text (5.6:1).</summary>
    public static readonly Color32 NewBadge = new(206, 11, 0);

    /// <summary>The canvas that holds an object (toasts and dialogs go there); the screen root's canvas when it has none.</summary>
    public static SceneObject CanvasOf(SceneObject o)
    {
        var c = o.GetComponentInParent<Canvas>();
        if (c != null) return c.Owner;
        var root = o;
        while (root.Parent != null) root = root.Parent;
        return root.Find("Canvas") ?? root;
    }
}
