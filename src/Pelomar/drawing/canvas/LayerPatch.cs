using System.Runtime.InteropServices;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The change one step made to one canvas layer: the rectangle it touched and, for each pixel of
/// it, the before and after pixels folded into one value (before XOR after), stored as runs of
/// equal values. Applying the patch turns "before" into "after" and back again, so undo and redo
/// are the same operation. Untouched pixels are zero and a painted area is mostly one colour, so
/// the runs stay short even for a whole-page change.
/// </summary>
public sealed class LayerPatch
{
    private readonly PaintLayer layer;
    private readonly uint[] runs; // pairs: run length, value

    private LayerPatch(PaintLayer layer, PixelRect rect, uint[] runs)
    {
        this.layer = layer;
        Rect = rect;
        this.runs = runs;
    }

    public PixelRect Rect { get; }

    /// <summary>Memory the patch holds.</summary>
    public long Bytes => runs.Length * sizeof(uint) + 64;

    /// <summary>
    /// Compares the layer's pixels in the rectangle with the layer's copy of how they were before
    /// the step, brings that copy up to date and returns the patch, or null when nothing changed.
    /// </summary>
    internal static LayerPatch? Capture(PaintLayer layer, PixelRect rect)
    {
        var now = MemoryMarshal.Cast<byte, uint>(layer.Texture.Data.AsSpan());
        var before = layer.Before.AsSpan();
        layer.CopyWritten();
        var stride = layer.Texture.Width;
        var list = new RunList();
        var changed = false;
        for (var row = 0; row < rect.Height; row++)
        {
            var start = (rect.Y + row) * stride + rect.X;
            var a = now.Slice(start, rect.Width);
            var b = before.Slice(start, rect.Width);
            var col = a.CommonPrefixLength(b);
            list.Add(0, col);
            while (col < rect.Width)
            {
                var d = a[col] ^ b[col];
                if (d == 0)
                {
                    // Long unchanged stretches are skipped with the vectorised compare.
                    var same = a[col..].CommonPrefixLength(b[col..]);
                    list.Add(0, same);
                    col += same;
                    continue;
                }
                changed = true;
                b[col] = a[col];
                list.Add(d, 1);
                col++;
            }
        }
        return changed ? new LayerPatch(layer, rect, list.ToArray()) : null;
    }

    /// <summary>The patch of spans (sorted, apart, inside the rectangle) whose every pixel changed by the same value.</summary>
    internal static LayerPatch FromSpans(PaintLayer layer, PixelRect rect, int[] starts, int[] lengths, int count, uint change)
    {
        var stride = layer.Texture.Width;
        var list = new RunList();
        var at = 0; // where the runs have reached, counted in the rectangle's pixels
        for (var k = 0; k < count; k++)
        {
            var y = starts[k] / stride;
            var rel = (y - rect.Y) * rect.Width + starts[k] - y * stride - rect.X;
            list.Add(0, rel - at);
            list.Add(change, lengths[k]);
            at = rel + lengths[k];
        }
        return new LayerPatch(layer, rect, list.ToArray());
    }

    /// <summary>Turns the rectangle from before to after, or from after to before, and shows it.</summary>
    public void Toggle()
    {
        layer.Touching();
        var tex = layer.Texture;
        var now = MemoryMarshal.Cast<byte, uint>(tex.Data.AsSpan());
        var before = layer.Before.AsSpan();
        layer.CopyWritten();
        var stride = tex.Width;
        var row = 0;
        var col = 0;
        for (var r = 0; r < runs.Length; r += 2)
        {
            var count = (int)runs[r];
            var value = runs[r + 1];
            if (value == 0)
            {
                col += count;
                row += col / Rect.Width;
                col %= Rect.Width;
                continue;
            }
            while (count > 0)
            {
                var take = Math.Min(count, Rect.Width - col);
                var i = (Rect.Y + row) * stride + Rect.X + col;
                var span = now.Slice(i, take);
                for (var k = 0; k < span.Length; k++) span[k] ^= value;
                span.CopyTo(before.Slice(i, take));
                count -= take;
                col += take;
                if (col == Rect.Width) { col = 0; row++; }
            }
        }
        tex.MarkDirty(Rect);
        tex.Apply();
    }

    /// <summary>Run-length list of (length, value) pairs that merges neighbours of equal value.</summary>
    private struct RunList
    {
        private uint[] items;
        private int count;

        public void Add(uint value, int length)
        {
            if (length <= 0) return;
            items ??= new uint[64];
            if (count > 0 && items[count - 1] == value)
            {
                items[count - 2] += (uint)length;
                return;
            }
            if (count + 2 > items.Length) Array.Resize(ref items, items.Length * 2);
            items[count++] = (uint)length;
            items[count++] = value;
        }

        public readonly uint[] ToArray() => items == null ? [] : items.AsSpan(0, count).ToArray();
    }
}
