using System.Numerics;

namespace Pelomar.Engine;

/// <summary>A rectangle of a texture shown as an image, with its pivot at the centre.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, PixelRect? rect = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new PixelRect(0, 0, texture.Width, texture.Height);
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    public PixelRect Rect { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size of the sprite in its own units (pixels divided by pixels per unit).</summary>
    public Vector2 BoundsSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) => new(texture, null, pixelsPerUnit);
}
