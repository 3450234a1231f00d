using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// Shows a sprite at its own size (pixels divided by pixels per unit) times the object's
/// world scale, centred on the object. World objects such as paint canvases and stickers use it.
/// </summary>
public sealed class SpriteRenderer : Component, IRenderable
{
    public Sprite? Sprite { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 WorldSize
    {
        get
        {
            if (Sprite == null) return Vector2.Zero;
            var s = Owner.WorldScale;
            var b = Sprite.BoundsSize;
            return new Vector2(MathF.Abs(b.X * s.X), MathF.Abs(b.Y * s.Y));
        }
    }

    public void Render(DrawList list)
    {
        if (Sprite == null || Sprite.Texture.IsDisposed) return;
        var p = Owner.WorldPosition;
        list.Texture(Sprite.Texture, Sprite.Rect, new Vector2(p.X, p.Y), WorldSize, Color, Owner.LocalRotation);
    }
}
