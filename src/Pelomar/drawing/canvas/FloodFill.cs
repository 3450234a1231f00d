using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The fill bucket's region fill: every pixel connected (4-way) to the pressed one that has the
/// pressed pixel's colour on the target canvas and is painted on none of the walls (the page's
/// printed lines, the pen canvas) takes the fill colour. The pixels that may be filled are first
/// gathered as one bit each (eight compared at a time), so the fill finds the ends of a row's
/// run and the runs of the rows beside it 64 pixels at a time; the spans it writes are handed
/// to the recorder as they are, so the undo step needs no second look at the canvas.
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
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || target.Format != TextureFormat.RGBA32) return default;
        var px = MemoryMarshal.Cast<byte, uint>(target.Data.AsSpan());
        var start = y * w + x;
        var seed = px[start];
        var fill = MemoryMarshal.Read<uint>([colour.R, colour.G, colour.B, colour.A]);
        if (seed == fill) return default;

        var count = w * h;
        var open = ArrayPool<ulong>.Shared.Rent((count + 63) / 64 + 1);
        var spans = new SpanList();
        var stack = new Stack<int>();
        try
        {
            Gather(open, px, seed, lines, wallLayer == null ? default : MemoryMarshal.Cast<byte, uint>(wallLayer.Data.AsSpan()),
                penLayer == null ? default : MemoryMarshal.Cast<byte, uint>(penLayer.Data.AsSpan()));
            if (!Has(open, start)) return default;

            recorder?.Touching(target);
            int minX = x, maxX = x, minY = y, maxY = y;
            stack.Push(start);
            while (stack.TryPop(out var i))
            {
                if (!Has(open, i)) continue;
                var row = i / w;
                var rowStart = row * w;
                var l = OpenFrom(open, i, rowStart);
                var r = OpenTo(open, i, rowStart + w - 1);
                px.Slice(l, r - l + 1).Fill(fill);
                ClearRange(open, l, r);
                spans.Add(l, r - l + 1);
                minX = Math.Min(minX, l - rowStart);
                maxX = Math.Max(maxX, r - rowStart);
                minY = Math.Min(minY, row);
                maxY = Math.Max(maxY, row);
                if (row > 0) RunStarts(open, l - w, r - w, stack);
                if (row < h - 1) RunStarts(open, l + w, r + w, stack);
            }
            var rect = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
            target.MarkDirty(rect);
            // The seed's own run was added, so the span lists exist.
            recorder?.Filled(target, rect, spans.Starts!, spans.Lengths!, spans.Count, seed ^ fill, fill);
            target.Apply();
            return rect;
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(open);
        }
    }

    private static bool Has(ulong[] bits, int i) => (bits[i >> 6] & (1UL << i)) != 0;

    /// <summary>
    /// One bit a pixel, set where the pixel may be filled: the seed's colour on the target, and
    /// no printed line, wall or pen pixel there. Eight pixels are compared at a time.
    /// </summary>
    private static void Gather(ulong[] open, ReadOnlySpan<uint> px, uint seed, PixelBitSet? lines, ReadOnlySpan<uint> wall, ReadOnlySpan<uint> pen)
    {
        var count = px.Length;
        var words = (count + 63) / 64;
        var seedV = Vector256.Create(seed);
        var alpha = Vector256.Create(0xFF000000u);
        var full = count / 64;
        for (var k = 0; k < full; k++)
        {
            var bits = 0UL;
            var b = k * 64;
            for (var g = 0; g < 8; g++)
            {
                var at = b + g * 8;
                var ok = Vector256.Equals(Vector256.Create(px.Slice(at, 8)), seedV);
                if (!wall.IsEmpty) ok &= Vector256.Equals(Vector256.Create(wall.Slice(at, 8)) & alpha, Vector256<uint>.Zero);
                if (!pen.IsEmpty) ok &= Vector256.Equals(Vector256.Create(pen.Slice(at, 8)) & alpha, Vector256<uint>.Zero);
                bits |= (ulong)ok.ExtractMostSignificantBits() << (g * 8);
            }
            open[k] = bits;
        }
        if (full < words)
        {
            var bits = 0UL;
            for (var i = full * 64; i < count; i++)
                if (px[i] == seed && (wall.IsEmpty || wall[i] >> 24 == 0) && (pen.IsEmpty || pen[i] >> 24 == 0)) bits |= 1UL << i;
            open[full] = bits;
        }
        if (lines != null) lines.ClearFrom(open.AsSpan(0, words));
    }

    /// <summary>The first pixel of the open run that ends at i, no further left than min.</summary>
    private static int OpenFrom(ulong[] open, int i, int min)
    {
        var wi = i >> 6;
        // The closed bits at or below i within its word.
        var closed = ~open[wi] & (ulong.MaxValue >> (63 - (i & 63)));
        while (closed == 0)
        {
            if (--wi < min >> 6) return min;
            closed = ~open[wi];
        }
        return Math.Max(min, (wi << 6) + 64 - BitOperations.LeadingZeroCount(closed));
    }

    /// <summary>The last pixel of the open run that starts at i, no further right than max.</summary>
    private static int OpenTo(ulong[] open, int i, int max)
    {
        var wi = i >> 6;
        var closed = ~open[wi] & (ulong.MaxValue << (i & 63));
        while (closed == 0)
        {
            if (++wi > max >> 6) return max;
            closed = ~open[wi];
        }
        return Math.Min(max, (wi << 6) + BitOperations.TrailingZeroCount(closed) - 1);
    }

    private static void ClearRange(ulong[] bits, int from, int to)
    {
        int w0 = from >> 6, w1 = to >> 6;
        var lo = ulong.MaxValue << (from & 63);
        var hi = ulong.MaxValue >> (63 - (to & 63));
        if (w0 == w1)
        {
            bits[w0] &= ~(lo & hi);
            return;
        }
        bits[w0] &= ~lo;
        if (w1 > w0 + 1) bits.AsSpan(w0 + 1, w1 - w0 - 1).Clear();
        bits[w1] &= ~hi;
    }

    /// <summary>Pushes the first pixel of every open run between two pixels of a neighbouring row.</summary>
    private static void RunStarts(ulong[] open, int from, int to, Stack<int> stack)
    {
        int w0 = from >> 6, w1 = to >> 6;
        var carry = 0UL;
        for (var wi = w0; wi <= w1; wi++)
        {
            var bits = open[wi];
            if (wi == w0) bits &= ulong.MaxValue << (from & 63);
            if (wi == w1) bits &= ulong.MaxValue >> (63 - (to & 63));
            var starts = bits & ~((bits << 1) | carry);
            carry = bits >> 63;
            while (starts != 0)
            {
                stack.Push((wi << 6) + BitOperations.TrailingZeroCount(starts));
                starts &= starts - 1;
            }
        }
    }

    /// <summary>The spans written, as first pixel and length.</summary>
    private struct SpanList
    {
        public int[] Starts;
        public int[] Lengths;
        public int Count;

        public void Add(int first, int length)
        {
            if (Starts == null) { Starts = new int[256]; Lengths = new int[256]; }
            if (Count == Starts.Length)
            {
                Array.Resize(ref Starts, Count * 2);
                Array.Resize(ref Lengths, Count * 2);
            }
            Starts[Count] = first;
            Lengths[Count++] = length;
        }
    }
}
