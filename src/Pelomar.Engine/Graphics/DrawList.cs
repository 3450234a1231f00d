using System.Numerics;

namespace Pelomar.Engine;

/// <summary>Kind of a draw command.</summary>
public enum DrawKind { Rect, Texture, Text, PushClip, PopClip, RectOutline }

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>
/// One prepared drawing step in layout units (origin at the layout centre, y up). The
/// backend maps it to pixels through the camera.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Center;
    public Vector2 Size;
    public Color32 Color;
    public Texture2D? Texture;
    public PixelRect Source;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public float CornerRadius;
    public float Thickness;
    public float Rotation;
}

/// <summary>The frame's draw commands in drawing order, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>
    /// Where this frame's picture differs from the one drawn before it (layout units, lower left
    /// and upper right corners), or null for all of it: a backend that keeps the last picture may
    /// draw only this part. Set by the host before drawing.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? ChangedArea { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = c;
    }

    public void Rect(Vector2 center, Vector2 size, Color32 color, float cornerRadius = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Center = center, Size = size, Color = color, CornerRadius = cornerRadius });

    public void Outline(Vector2 center, Vector2 size, Color32 color, float thickness, float cornerRadius = 0) =>
        Add(new DrawCommand { Kind = DrawKind.RectOutline, Center = center, Size = size, Color = color, Thickness = thickness, CornerRadius = cornerRadius });

    public void Texture(Texture2D texture, PixelRect source, Vector2 center, Vector2 size, Color32 tint, float rotation = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Source = source, Center = center, Size = size, Color = tint, Rotation = rotation });

    public void Text(string text, Vector2 center, Vector2 size, float fontSize, Color32 color, TextAlign align, bool wrap) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Center = center, Size = size, FontSize = fontSize, Color = color, Align = align, Wrap = wrap });

    public void PushClip(Vector2 center, Vector2 size) => Add(new DrawCommand { Kind = DrawKind.PushClip, Center = center, Size = size });

    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });
}

/// <summary>A component that adds draw commands for its object.</summary>
public interface IRenderable
{
    void Render(DrawList list);
}

/// <summary>A component that clips its object's children to a rectangle (scroll viewports).</summary>
public interface IClipper
{
    (Vector2 Center, Vector2 Size) ClipRect { get; }
}
