using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// Tells whether a frame's picture differs from the previous frame's, by comparing the draw
/// commands (texture pixels by the texture's version), the camera's viewport and colours, and
/// the window size, and where: the area the differing commands cover, before and after. Anything
/// that changes what is seen goes through these, so a control that animates or changes needs no
/// flag of its own: a changed label, a moving caret, a tween or a stroke applied to a canvas
/// texture all show here. The copy of the last commands is reused, so a frame's comparison
/// allocates nothing once the list has reached its size.
/// </summary>
internal sealed class FrameChangeTracker
{
    private DrawCommand[] previous = new DrawCommand[256];
    private int[] previousVersions = new int[256];
    private int previousCount = -1;
    private (float, float, float, float) viewport;
    private Color32 background;
    private Color32 bands;
    private Color32? farBand;
    private (int, int) size;
    private System.Numerics.Vector2 layout;

    /// <summary>
    /// Where the last recorded frame differs from the one before, in layout units (lower left and
    /// upper right corners); null when the whole picture may differ.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? ChangedArea { get; private set; }

    /// <summary>Records this frame's picture and returns true when it differs from the last one recorded.</summary>
    public bool Update(DrawList list, Camera camera, int width, int height)
    {
        var whole = previousCount < 0;
        var vp = camera.PixelViewport;
        if (vp != viewport || camera.BackgroundColor != background || camera.BandColor != bands || camera.FarBandColor != farBand || size != (width, height) || camera.Size != layout)
        {
            whole = true;
            viewport = vp;
            background = camera.BackgroundColor;
            bands = camera.BandColor;
            farBand = camera.FarBandColor;
            size = (width, height);
            layout = camera.Size;
        }
        var commands = list.Commands;
        var count = commands.Length;
        var before = Math.Max(0, previousCount);
        // The commands alike from the start and from the end; between them what changed (inserted,
        // removed or altered), in the old list and in the new.
        var head = 0;
        while (head < count && head < before && Alike(in commands[head], head)) head++;
        var tail = 0;
        while (tail < count - head && tail < before - head && Alike(in commands[count - 1 - tail], before - 1 - tail)) tail++;
        var changed = whole || head + tail < Math.Max(count, before);
        if (!whole && changed) whole = !Cover(commands[head..(count - tail)], previous.AsSpan(head, before - tail - head));
        ChangedArea = whole || !changed ? null : area;

        if (previous.Length < count)
        {
            previous = new DrawCommand[Math.Max(count, previous.Length * 2)];
            previousVersions = new int[previous.Length];
        }
        for (var i = 0; i < count; i++)
        {
            previous[i] = commands[i];
            previousVersions[i] = commands[i].Texture?.Version ?? 0;
        }
        // Drop references past the end so textures and texts of earlier frames can be collected.
        if (previousCount > count) Array.Clear(previous, count, previousCount - count);
        previousCount = count;
        return changed;
    }

    private (Vector2 Min, Vector2 Max) area;

    /// <summary>
    /// The area both runs of commands cover (a texture whose pixels alone changed only where they
    /// changed); false when it cannot be told (a clip begins or ends among them).
    /// </summary>
    private bool Cover(ReadOnlySpan<DrawCommand> now, ReadOnlySpan<DrawCommand> then)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        void Add((Vector2 A, Vector2 B) b)
        {
            min = Vector2.Min(min, Vector2.Min(b.A, b.B));
            max = Vector2.Max(max, Vector2.Max(b.A, b.B));
        }
        for (var i = 0; i < Math.Max(now.Length, then.Length); i++)
        {
            if (i < now.Length && i < then.Length && Repainted(in now[i], in then[i]) is { } painted)
            {
                Add(painted);
                continue;
            }
            if (i < now.Length)
            {
                if (now[i].Kind is DrawKind.PushClip or DrawKind.PopClip) return false;
                Add(Bounds(in now[i]));
            }
            if (i < then.Length)
            {
                if (then[i].Kind is DrawKind.PushClip or DrawKind.PopClip) return false;
                Add(Bounds(in then[i]));
            }
        }
        area = (min, max);
        return true;
    }

    /// <summary>For the same texture drawn the same way with new pixels: where the changed pixels show (unturned); otherwise null.</summary>
    private static (Vector2, Vector2)? Repainted(in DrawCommand c, in DrawCommand p)
    {
        if (c.Kind != DrawKind.Texture || c.Texture == null || c.Rotation != 0 || !Same(in c, in p)) return null;
        var r = c.Texture.PendingUpload.Intersect(c.Source);
        if (r.IsEmpty || c.Source.Width <= 0 || c.Source.Height <= 0) return null;
        var lo = c.Center - c.Size / 2;
        var scale = new Vector2(c.Size.X / c.Source.Width, c.Size.Y / c.Source.Height);
        return (lo + new Vector2(r.X - c.Source.X, r.Y - c.Source.Y) * scale, lo + new Vector2(r.Right - c.Source.X, r.Top - c.Source.Y) * scale);
    }

    /// <summary>Where a command may paint, in layout units: its rectangle, turned, outlined, or for text the whole row band (a line may run past its box).</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(in DrawCommand c)
    {
        var half = c.Size / 2;
        if (c.Rotation != 0) half = new Vector2(half.Length());
        if (c.Kind == DrawKind.RectOutline) half += new Vector2(c.Thickness);
        if (c.Kind == DrawKind.Text)
        {
            var h = half.Y + c.FontSize;
            return (new Vector2(float.NegativeInfinity, c.Center.Y - h), new Vector2(float.PositiveInfinity, c.Center.Y + h));
        }
        return (c.Center - half, c.Center + half);
    }

    private bool Alike(in DrawCommand c, int i)
    {
        ref readonly var p = ref previous[i];
        return Same(in c, in p) && (c.Texture?.Version ?? 0) == previousVersions[i] && !(c.Texture != null && c.Texture.HasPendingUpload);
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.Size == b.Size && a.Color == b.Color
        && ReferenceEquals(a.Texture, b.Texture) && (a.Texture == null || !a.Texture.IsDisposed)
        && a.Source == b.Source && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap
        && a.CornerRadius == b.CornerRadius && a.Thickness == b.Thickness && a.Rotation == b.Rotation
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}
