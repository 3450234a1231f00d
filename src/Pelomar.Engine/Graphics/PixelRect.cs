/*
 * Combines and clips pixel areas, as textures do for their changed parts; Right and Top are
 * exclusive edges.
 */
namespace Pelomar.Engine;

/// <summary>An integer pixel rectangle, origin bottom left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Right => X + Width;

    public int Top => Y + Height;

    public PixelRect Union(PixelRect other)
    {
        // An empty side is skipped, so a default rectangle cannot stretch the union to the origin.
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        var x0 = Math.Min(X, other.X);
        var y0 = Math.Min(Y, other.Y);
        return new PixelRect(x0, y0, Math.Max(Right, other.Right) - x0, Math.Max(Top, other.Top) - y0);
    }

    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Top, other.Top);
        // Edges that only touch, such as x1 = x0 = 4, give the empty default.
        return x1 <= x0 || y1 <= y0 ? default : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
