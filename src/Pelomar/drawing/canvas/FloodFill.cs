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
        var fit = walls.Where(t => t != null && !ReferenceEquals(t, target) && t.Width == target.Width && t.Height == target.Height
            && t.Format == TextureFormat.RGBA32 && !t.PixelsReleased).ToArray();
        return FillRegion(target, x, y, colour, recorder, null, fit.Length > 0 ? fit[0] : null, fit.Length > 1 ? fit[1] : null);
    }

    /// <summary>Fills and shows the region bounded by the printed lines (one bit a pixel) and the pen canvas; returns the rectangle it changed.</summary>
    public static PixelRect Fill(Texture2D target, int x, int y, Color32 colour, PaintRecorder? recorder, PixelBitSet? lines, Texture2D? pen) =>
        FillRegion(target, x, y, colour, recorder, lines != null && lines.Count == target.Width * target.Height ? lines : null, null,
            pen != null && !ReferenceEquals(pen, target) && pen.Width == target.Width && pen.Height == target.Height && pen.Format == TextureFormat.RGBA32 && !pen.PixelsReleased ? pen : null);

    private static PixelRect FillRegion(Texture2D target, int x, int y, Color32 colour, PaintRecorder? recorder, PixelBitSet? lines, Texture2D? wallLayer, Texture2D? penLayer)
    {
        int w = target.Width, h = target.Height;
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return default;
        var px = MemoryMarshal.Cast<byte, uint>(target.Data.AsSpan());
        var walls = new Walls(lines, wallLayer == null ? default : MemoryMarshal.Cast<byte, uint>(wallLayer.Data.AsSpan()),
            penLayer == null ? default : MemoryMarshal.Cast<byte, uint>(penLayer.Data.AsSpan()));
        var start = y * w + x;
        var seed = px[start];
        var fill = MemoryMarshal.Read<uint>([colour.R, colour.G, colour.B, colour.A]);
        if (seed == fill || walls.Blocked(start)) return default;

        recorder?.Touching(target);
        int minX = x, maxX = x, minY = y, maxY = y;
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (px[i] != seed || walls.Blocked(i)) continue;
            var row = i / w;
            var rowStart = row * w;
            var l = i;
            while (l > rowStart && px[l - 1] == seed && !walls.Blocked(l - 1)) l--;
            var r = i;
            while (r < rowStart + w - 1 && px[r + 1] == seed && !walls.Blocked(r + 1)) r++;
            px.Slice(l, r - l + 1).Fill(fill);
            minX = Math.Min(minX, l - rowStart);
            maxX = Math.Max(maxX, r - rowStart);
            minY = Math.Min(minY, row);
            maxY = Math.Max(maxY, row);
            if (row > 0) Seeds(px, walls, l - w, r - w, seed, stack);
            if (row < h - 1) Seeds(px, walls, l + w, r + w, seed, stack);
        }
        var rect = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        target.MarkDirty(rect);
        recorder?.Touched(target, rect);
        target.Apply();
        return rect;
    }

    /// <summary>What bounds the region: printed lines as bits or as a layer, and the pen canvas (each may be absent).</summary>
    private readonly ref struct Walls(PixelBitSet? lines, ReadOnlySpan<uint> wall, ReadOnlySpan<uint> pen)
    {
        private readonly ReadOnlySpan<uint> wall = wall;
        private readonly ReadOnlySpan<uint> pen = pen;

        public bool Blocked(int i) =>
            (lines != null && lines.Contains(i)) || (!wall.IsEmpty && (wall[i] >> 24) != 0) || (!pen.IsEmpty && (pen[i] >> 24) != 0);
    }

    /// <summary>Pushes the first pixel of every fillable run between two pixels of a neighbouring row.</summary>
    private static void Seeds(Span<uint> px, in Walls walls, int from, int to, uint seed, Stack<int> stack)
    {
        var inRun = false;
        for (var k = from; k <= to; k++)
        {
            var open = px[k] == seed && !walls.Blocked(k);
            if (open && !inRun) stack.Push(k);
            inRun = open;
        }
    }
}
