using System.Runtime.CompilerServices;
using Pelomar.Core;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// Canvas-sized buffers kept for the whole run of an app, across visits of the screens that use
/// them: a page-sized array taken anew on every visit is fresh memory to fault in and, once the
/// visit ends, garbage for a full collection; one taken back is a plain copy into memory in use.
/// Safe from any thread (copies are given back when writing them ends on a worker).
/// </summary>
public sealed class CanvasMemory
{
    private static readonly ConditionalWeakTable<AppServices, CanvasMemory> PerApp = new();

    /// <summary>Copies of both canvases of a page, for the page handed in while the next is drawn.</summary>
    public const int CopiesKept = 2;

    private readonly Stack<(byte[] Data, PixelRect Rows)> copies = new();

    /// <summary>The buffers of one running app.</summary>
    public static CanvasMemory Of(AppServices app) => PerApp.GetValue(app, static _ => new CanvasMemory());

    /// <summary>A kept buffer of the length, with the rows it last held a copy in (the rest is zero), or false.</summary>
    public bool TryTakeCopy(int length, out byte[] data, out PixelRect rows)
    {
        lock (copies)
            while (copies.TryPop(out var spare))
                if (spare.Data.Length == length)
                {
                    (data, rows) = spare;
                    return true;
                }
        (data, rows) = (Array.Empty<byte>(), default);
        return false;
    }

    /// <summary>Takes back a copy's buffer that nothing reads any more, with the rows it holds.</summary>
    public void GiveCopy(byte[] data, PixelRect rows)
    {
        lock (copies)
            if (copies.Count < CopiesKept) copies.Push((data, rows));
    }

    private readonly Stack<uint[]> histories = new();

    /// <summary>Canvases a screen follows at once (the two layers of a page).</summary>
    public const int HistoryCopiesKept = 2;

    /// <summary>A kept copy of a canvas's pixels for its history, of the length (its values are left as they were), or null.</summary>
    public uint[]? TakeHistoryCopy(int length)
    {
        lock (histories)
            while (histories.TryPop(out var spare))
                if (spare.Length == length) return spare;
        return null;
    }

    /// <summary>Takes back a history's copy that nothing follows any more (its screen went).</summary>
    public void GiveHistoryCopy(uint[] copy)
    {
        lock (histories)
            if (histories.Count < HistoryCopiesKept && !histories.Contains(copy)) histories.Push(copy);
    }

    /// <summary>Buffers kept now.</summary>
    public int CopiesHeld
    {
        get { lock (copies) return copies.Count; }
    }
}
