using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// Shows a sprite stretched over the object's rectangle, tinted by its colour; without a
/// sprite it fills the rectangle with the colour (optionally with rounded corners).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius { get; set; }

    /// <summary>Outline drawn around a solid fill (0 for none).</summary>
    public float OutlineThickness { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Black;

    public override void Render(DrawList list)
    {
        var (center, size) = Owner.WorldRect;
        if (size.X <= 0 || size.Y <= 0) return;
        if (Sprite == null)
        {
            if (Color.A > 0) list.Rect(center, size, Color, CornerRadius);
        }
        else
        {
            if (Sprite.Texture.IsDisposed) return;
            if (PreserveAspect && Sprite.Rect.Height > 0)
            {
                var aspect = Sprite.Rect.Width / (float)Sprite.Rect.Height;
                size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            }
            list.Texture(Sprite.Texture, Sprite.Rect, center, size, Color, Owner.LocalRotation);
        }
        if (OutlineThickness > 0) list.Outline(center, size, OutlineColor, OutlineThickness, CornerRadius);
    }
}
