using System.Runtime.InteropServices;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The fill bucket's region fill: every pixel connected (4-way) to the pressed one that has the
/// pressed pixel's colour on the target canvas and is painted on none of the walls (the page's
/// printed lines, the pen canvas) takes the fill colour. Scanline order, one pass over the region.
/// </summary>
public static class FloodFill
{
    /// <summary>Fills and shows the region; returns the rectangle it changed (empty when nothing changed).</summary>
    /// <param name="walls">Layers of the canvas's size whose painted pixels bound the region (up to two; others are ignored).</param>
    public static PixelRect Fill(Texture2D target, int x, int y, Color32 colour, PaintRecorder? recorder, params Texture2D?[] walls)
    {
        int w = target.Width, h = target.Height;
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return default;
        var px = MemoryMarshal.Cast<byte, uint>(target.Data.AsSpan());
        var fit = walls.Where(t => t != null && !ReferenceEquals(t, target) && t.Width == w && t.Height == h && t.Format == TextureFormat.RGBA32).ToArray();
        ReadOnlySpan<uint> wall = fit.Length > 0 ? MemoryMarshal.Cast<byte, uint>(fit[0]!.Data.AsSpan()) : default;
        ReadOnlySpan<uint> penPx = fit.Length > 1 ? MemoryMarshal.Cast<byte, uint>(fit[1]!.Data.AsSpan()) : default;
        var start = y * w + x;
        var seed = px[start];
        var fill = MemoryMarshal.Read<uint>([colour.R, colour.G, colour.B, colour.A]);
        if (seed == fill || Blocked(start, wall, penPx)) return default;

        recorder?.Touching(target);
        int minX = x, maxX = x, minY = y, maxY = y;
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (px[i] != seed || Blocked(i, wall, penPx)) continue;
            var row = i / w;
            var rowStart = row * w;
            var l = i;
            while (l > rowStart && px[l - 1] == seed && !Blocked(l - 1, wall, penPx)) l--;
            var r = i;
            while (r < rowStart + w - 1 && px[r + 1] == seed && !Blocked(r + 1, wall, penPx)) r++;
            px.Slice(l, r - l + 1).Fill(fill);
            minX = Math.Min(minX, l - rowStart);
            maxX = Math.Max(maxX, r - rowStart);
            minY = Math.Min(minY, row);
            maxY = Math.Max(maxY, row);
            if (row > 0) Seeds(px, wall, penPx, l - w, r - w, seed, stack);
            if (row < h - 1) Seeds(px, wall, penPx, l + w, r + w, seed, stack);
        }
        var rect = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        target.MarkDirty(rect);
        recorder?.Touched(target, rect);
        target.Apply();
        return rect;
    }

    private static bool Blocked(int i, ReadOnlySpan<uint> wall, ReadOnlySpan<uint> pen) =>
        (!wall.IsEmpty && (wall[i] >> 24) != 0) || (!pen.IsEmpty && (pen[i] >> 24) != 0);

    /// <summary>Pushes the first pixel of every fillable run between two pixels of a neighbouring row.</summary>
    private static void Seeds(Span<uint> px, ReadOnlySpan<uint> wall, ReadOnlySpan<uint> pen, int from, int to, uint seed, Stack<int> stack)
    {
        var inRun = false;
        for (var k = from; k <= to; k++)
        {
            var open = px[k] == seed && !Blocked(k, wall, pen);
            if (open && !inRun) stack.Push(k);
            inRun = open;
        }
    }
}
