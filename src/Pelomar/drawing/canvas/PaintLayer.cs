using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// One canvas texture as the history follows it: a copy of its pixels as they were at the end of
/// the last recorded step, and the rectangle painted since then.
/// </summary>
public sealed class PaintLayer
{
    /// <summary>Follows a canvas; <paramref name="reused"/>, when given, is a copy of the canvas's size used before, whatever it holds.</summary>
    public PaintLayer(Texture2D texture, uint[]? reused = null)
    {
        Texture = texture;
        // Never moved by the collector, so the copy stays untouched memory until the canvas is first painted.
        Before = reused is { } r && r.Length == texture.Width * texture.Height ? r : GC.AllocateArray<uint>(texture.Width * texture.Height, pinned: true);
        copyZero = !ReferenceEquals(Before, reused);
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

    // A fill's step, made from the spans it wrote; the copy already holds its pixels.
    private LayerPatch? filled;

    /// <summary>Takes the pixels as they are now as the starting point, forgetting what was painted (a page shown afresh).</summary>
    public void Resync()
    {
        stale = true;
        Pending = default;
        filled = null;
    }

    /// <summary>
    /// A fill wrote these spans, each pixel from one colour to <paramref name="after"/>. When
    /// nothing else waits to be recorded, the step is made from the spans and the copy brought up
    /// to date along them; otherwise the rectangle is compared at the end of the step as usual.
    /// </summary>
    internal void Filled(PixelRect rect, int[] starts, int[] lengths, int count, uint change, uint after)
    {
        if (stale || filled != null || !Pending.IsEmpty || count == 0)
        {
            Touch(rect);
            return;
        }
        Array.Sort(starts, lengths, 0, count);
        var before = Before.AsSpan();
        for (var k = 0; k < count; k++) before.Slice(starts[k], lengths[k]).Fill(after);
        CopyWritten();
        filled = LayerPatch.FromSpans(this, rect, starts, lengths, count, change);
    }

    /// <summary>The step a fill made from its spans, or null.</summary>
    internal LayerPatch? TakeFilled()
    {
        var f = filled;
        filled = null;
        return f;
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
