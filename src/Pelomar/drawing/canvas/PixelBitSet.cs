using System.Numerics;

namespace Scribbet;

/// <summary>
/// One bit per canvas pixel, keyed like the canvas's pixel keys (width x y + x): which pixels a
/// press has already marked. Clearing touches only the words that were set since the last clear.
/// </summary>
public sealed class PixelBitSet
{
    private readonly ulong[] words;
    private int lowWord = int.MaxValue;
    private int highWord = -1;

    public PixelBitSet(int count)
    {
        Count = count;
        words = new ulong[(count + 63) / 64];
    }

    /// <summary>Number of keys the set can hold (0 to Count - 1).</summary>
    public int Count { get; }

    public bool IsEmpty => highWord < 0;

    public bool Contains(int key) => (uint)key < (uint)Count && (words[key >> 6] & (1UL << key)) != 0;

    /// <summary>Adds the key; false when it was already there.</summary>
    public bool Add(int key)
    {
        var w = key >> 6;
        var bit = 1UL << key;
        if ((words[w] & bit) != 0) return false;
        words[w] |= bit;
        Touch(w, w);
        return true;
    }

    /// <summary>
    /// Adds every key from first to last (inclusive) and calls back with each one that was not
    /// there yet, in ascending order. Whole words already set are skipped at once.
    /// </summary>
    internal void AddRange<TSink>(int first, int last, ref TSink sink) where TSink : struct, IKeySink
    {
        if (last < first) return;
        var w0 = first >> 6;
        var w1 = last >> 6;
        for (var w = w0; w <= w1; w++)
        {
            var lo = w == w0 ? first & 63 : 0;
            var hi = w == w1 ? last & 63 : 63;
            var mask = (hi == 63 ? ulong.MaxValue : (1UL << (hi + 1)) - 1) & (ulong.MaxValue << lo);
            var fresh = mask & ~words[w];
            if (fresh == 0) continue;
            words[w] |= fresh;
            var baseKey = w << 6;
            while (fresh != 0)
            {
                var b = BitOperations.TrailingZeroCount(fresh);
                sink.Add(baseKey + b);
                fresh &= fresh - 1;
            }
        }
        Touch(w0, w1);
    }

    /// <summary>
    /// Adds every key from first to last (inclusive) and calls back with each run of keys that
    /// were not there yet (first key and length), in ascending order; whole words already set
    /// are skipped at once.
    /// </summary>
    internal void AddRuns<TSink>(int first, int last, ref TSink sink) where TSink : IRunSink, allows ref struct
    {
        if (last < first) return;
        var w0 = first >> 6;
        var w1 = last >> 6;
        var runStart = -1;
        var runEnd = -1;
        for (var w = w0; w <= w1; w++)
        {
            var lo = w == w0 ? first & 63 : 0;
            var hi = w == w1 ? last & 63 : 63;
            var mask = (hi == 63 ? ulong.MaxValue : (1UL << (hi + 1)) - 1) & (ulong.MaxValue << lo);
            var fresh = mask & ~words[w];
            if (fresh == 0) continue;
            words[w] |= fresh;
            var baseKey = w << 6;
            while (fresh != 0)
            {
                var b = BitOperations.TrailingZeroCount(fresh);
                var ones = ~(fresh >> b);
                var n = ones == 0 ? 64 - b : BitOperations.TrailingZeroCount(ones);
                // Runs that meet across a word boundary are handed on as one.
                if (runEnd == baseKey + b) runEnd += n;
                else
                {
                    if (runStart >= 0) sink.Add(runStart, runEnd - runStart);
                    runStart = baseKey + b;
                    runEnd = runStart + n;
                }
                fresh = n + b >= 64 ? 0 : fresh & (ulong.MaxValue << (b + n));
            }
        }
        if (runStart >= 0) sink.Add(runStart, runEnd - runStart);
        Touch(w0, w1);
    }

    /// <summary>Clears in <paramref name="bits"/> (keyed as this set) every key this set holds.</summary>
    internal void ClearFrom(Span<ulong> bits)
    {
        var n = Math.Min(bits.Length, words.Length);
        for (var i = 0; i < n; i++) bits[i] &= ~words[i];
    }

    public void Clear()
    {
        if (highWord < 0) return;
        Array.Clear(words, lowWord, highWord - lowWord + 1);
        lowWord = int.MaxValue;
        highWord = -1;
    }

    private void Touch(int w0, int w1)
    {
        if (w0 < lowWord) lowWord = w0;
        if (w1 > highWord) highWord = w1;
    }
}

/// <summary>Receives the keys newly added by <see cref="PixelBitSet.AddRange{TSink}"/>.</summary>
internal interface IKeySink
{
    void Add(int key);
}

/// <summary>Receives the runs of keys newly added by <see cref="PixelBitSet.AddRuns{TSink}"/>.</summary>
internal interface IRunSink
{
    void Add(int first, int length);
}
