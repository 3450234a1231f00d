using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// One canvas texture as the history follows it: a copy of its pixels as they were at the end of
/// the last recorded step, and the rectangle painted since then.
/// </summary>
public sealed class PaintLayer
{
    public PaintLayer(Texture2D texture)
    {
        Texture = texture;
        // Never moved by the collector, so the copy stays untouched memory until the canvas is first painted.
        Before = GC.AllocateArray<uint>(texture.Width * texture.Height, pinned: true);
        Resync();
    }

    // The copy is taken just before the first write after a resync, so showing a page costs nothing.
    private bool stale;

    public Texture2D Texture { get; }

    /// <summary>The pixels (RGBA8 as one value each) at the end of the last recorded step.</summary>
    internal uint[] Before { get; }

    /// <summary>What was painted since the last recorded step.</summary>
    public PixelRect Pending { get; private set; }

    public void Touch(PixelRect rect) => Pending = Pending.Union(rect.Intersect(new PixelRect(0, 0, Texture.Width, Texture.Height)));

    /// <summary>Takes the pixels as they are now as the starting point, forgetting what was painted (a page shown afresh).</summary>
    public void Resync()
    {
        stale = true;
        Pending = default;
    }

    /// <summary>Called before the texture's pixels change: takes the starting copy if it is due.</summary>
    public void Touching()
    {
        if (!stale) return;
        // A copy still all zero (as made) already matches a clear canvas: nothing to copy, and
        // its memory stays untouched.
        if (!(copyZero && Texture.IsClear))
        {
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Texture.Data.AsSpan()).CopyTo(Before);
            copyZero = Texture.IsClear;
        }
        stale = false;
    }

    // True while every value of the copy is zero, as it was made.
    private bool copyZero = true;

    /// <summary>Called when a patch writes into the copy.</summary>
    internal void CopyWritten() => copyZero = false;

    /// <summary>The patch of what was painted since the last step, or null when nothing changed.</summary>
    internal LayerPatch? TakePatch()
    {
        var rect = Pending;
        Pending = default;
        return rect.IsEmpty ? null : LayerPatch.Capture(this, rect);
    }
}
