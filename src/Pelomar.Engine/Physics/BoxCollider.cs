using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// An axis-aligned box in the object's own units, centred on the object plus an offset.
/// It receives pointer presses and answers layer-mask point tests.
/// </summary>
public sealed class BoxCollider : Component, IHitArea
{
    /// <summary>Box size in the object's units; zero means the object's own Size.</summary>
    public Vector2 Size { get; set; }

    public Vector2 Offset { get; set; }

    public bool Contains(Vector2 worldPoint)
    {
        if (!Enabled || IsDestroyed || !Owner.ActiveInHierarchy) return false;
        var s = Owner.WorldScale;
        var size = Size == Vector2.Zero ? Owner.Size : Size;
        var p = Owner.WorldPosition;
        var c = new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        var half = new Vector2(MathF.Abs(size.X * s.X) / 2, MathF.Abs(size.Y * s.Y) / 2);
        return worldPoint.X >= c.X - half.X && worldPoint.X <= c.X + half.X && worldPoint.Y >= c.Y - half.Y && worldPoint.Y <= c.Y + half.Y;
    }
}
