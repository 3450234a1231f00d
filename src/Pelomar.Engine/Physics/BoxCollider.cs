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

    /// <summary>
    /// The box's shape within it, or null for the whole box: asked with the point's place in the
    /// box (0 to 1 from its lower left corner), so a picture with see-through parts takes presses
    /// only where it is drawn.
    /// </summary>
    public Func<Vector2, bool>? Covers { get; set; }

    public bool Contains(Vector2 worldPoint)
    {
        if (!Enabled || IsDestroyed || !Owner.ActiveInHierarchy) return false;
        var s = Owner.WorldScale;
        var size = Size == Vector2.Zero ? Owner.Size : Size;
        var p = Owner.WorldPosition;
        var c = new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        var half = new Vector2(MathF.Abs(size.X * s.X) / 2, MathF.Abs(size.Y * s.Y) / 2);
        var inside = worldPoint.X >= c.X - half.X && worldPoint.X <= c.X + half.X && worldPoint.Y >= c.Y - half.Y && worldPoint.Y <= c.Y + half.Y;
        if (!inside || Covers == null || half.X <= 0 || half.Y <= 0) return inside;
        var u = (worldPoint.X - (c.X - half.X)) / (2 * half.X);
        var v = (worldPoint.Y - (c.Y - half.Y)) / (2 * half.Y);
        // A mirrored object (negative scale) shows its picture the other way round.
        if (size.X * s.X < 0) u = 1 - u;
        if (size.Y * s.Y < 0) v = 1 - v;
        return Covers(new Vector2(u, v));
    }
}
