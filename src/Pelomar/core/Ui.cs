using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Core;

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
    /// <summary>The orange deep enough for white text on it and for orange text on white (4.6:1).</summary>
    public static readonly Color32 AccentDark = new(181, 91, 0);
    public static readonly Color32 Calm = new(102, 204, 255);
    /// <summary>The light blue deep enough for white text on it (4.6:1).</summary>
    public static readonly Color32 CalmDark = new(0, 122, 184);
    /// <summary>Grey for quiet text and plain buttons, still 5.6:1 against white.</summary>
    public static readonly Color32 Muted = new(102, 102, 113);
    public static readonly Color32 Dim = new(0, 0, 0, 140);

    public const float Corner = 24f;

    /// <summary>
    /// The smallest side, in layout units, of anything a child presses (about 1.5 cm on a
    /// 10-inch 1280 x 800 tablet, where a unit is 0.11 mm).
    /// </summary>
    public const float ChildTarget = 132f;

    /// <summary>The smallest side, in layout units, of anything only a grown-up presses (teachers, sign-in).</summary>
    public const float TeacherTarget = 88f;

    /// <summary>Text of this size and larger needs only <see cref="LargeTextContrast"/>.</summary>
    public const float LargeText = 36f;

    public const double TextContrast = 4.5;

    public const double LargeTextContrast = 3.0;

    /// <summary>The contrast text of a size needs against what lies under it.</summary>
    /// <summary>Least contrast of an icon or other mark that is not text against what it stands on.</summary>
    public const double IconContrast = 3.0;

    public static double MinContrast(float fontSize) => fontSize >= LargeText ? LargeTextContrast : TextContrast;

    /// <summary>The contrast ratio of two opaque colours, from 1 (same) to 21 (black on white).</summary>
    public static double ContrastRatio(Color32 a, Color32 b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance of a colour in the sRGB space, 0 (black) to 1 (white).</summary>
    public static double Luminance(Color32 c)
    {
        static double Lin(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>White or the dark ink, whichever reads better on a background.</summary>
    public static Color32 TextOn(Color32 background) =>
        ContrastRatio(Paper, background) >= ContrastRatio(Ink, background) ? Paper : Ink;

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
        Text(img.Owner, "Text", text, 0, 0, w - 20, h, fontSize, textColor ?? TextOn(color));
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
        Adapt.Stretch(o);
        return o;
    }
}
