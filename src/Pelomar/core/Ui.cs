using System.Numerics;
using Pelomar.Engine;

namespace Pelomar;

/// <summary>
/// Small builders that layouts use to make controls in one expression each, plus the app's
/// shared look (colours and sizes for a friendly, high-contrast children's interface).
/// </summary>
public static class Ui
{
    public static readonly Color32 Ink = new(40, 44, 52);
    public static readonly Color32 Paper = new(255, 255, 255);
    public static readonly Color32 Backdrop = new(250, 246, 236);
    public static readonly Color32 Accent = new(255, 153, 51);
    public static readonly Color32 AccentDark = new(214, 110, 20);
    public static readonly Color32 Calm = new(102, 204, 255);
    public static readonly Color32 Muted = new(150, 150, 160);
    public static readonly Color32 Dim = new(0, 0, 0, 140);

    public const float Corner = 24f;

    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, float w = 0, float h = 0, float z = 0) =>
        new(name, parent) { LocalPosition = new Vector3(x, y, z), Size = new Vector2(w, h) };

    public static Image Panel(SceneObject parent, string name, float x, float y, float w, float h, Color32 color, float corner = Corner)
    {
        var o = Node(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        return img;
    }

    public static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h, float size = 40, Color32? color = null, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Ink;
        l.Align = align;
        return l;
    }

    /// <summary>A rounded button with a centred text child named "Text".</summary>
    public static Button TextButton(SceneObject parent, string name, string text, float x, float y, float w, float h, Color32 color, Action? onClick = null, float fontSize = 40, Color32? textColor = null)
    {
        var img = Panel(parent, name, x, y, w, h, color);
        var b = img.Owner.AddComponent<Button>();
        Text(img.Owner, "Text", text, 0, 0, w - 20, h, fontSize, textColor ?? Paper);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button showing a sprite (falls back to a plain panel when the artwork is missing).</summary>
    public static Button SpriteButton(SceneObject parent, string name, Sprite? sprite, float x, float y, float w, float h, Action? onClick = null)
    {
        var o = Node(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        if (sprite == null) { img.Color = Muted; img.CornerRadius = Corner; }
        var b = o.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The screen's user-interface root: a canvas at the layout origin.</summary>
    public static SceneObject CanvasRoot(SceneObject screenRoot, string name = "Canvas")
    {
        var o = Node(screenRoot, name, 0, 0, Camera.LayoutWidth, Camera.LayoutHeight);
        o.AddComponent<Canvas>();
        return o;
    }
}
