using System.Numerics;

namespace Pelomar.Engine;

/// <summary>Base of the drawn controls: a colour and whether the pointer can hit the object's rectangle.</summary>
public abstract class Graphic : Component, IRenderable, IHitArea
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether presses on this graphic's rectangle reach the object's handlers.</summary>
    public bool RaycastTarget { get; set; } = true;

    public abstract void Render(DrawList list);

    public virtual bool Contains(Vector2 worldPoint)
    {
        if (!RaycastTarget || !Enabled || IsDestroyed) return false;
        var (c, s) = Owner.WorldRect;
        return MathF.Abs(worldPoint.X - c.X) <= s.X / 2 && MathF.Abs(worldPoint.Y - c.Y) <= s.Y / 2;
    }
}
