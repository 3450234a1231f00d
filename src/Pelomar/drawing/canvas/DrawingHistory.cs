
namespace Scribbet;

/// <summary>
/// The undo and redo lists of one page. A new step clears what could be redone. The steps of both
/// lists together stay within <see cref="MaxBytes"/>: beyond it the oldest steps are dropped,
/// never the newest one.
/// </summary>
public sealed class DrawingHistory
{
    /// <summary>
    /// Memory bound of one page's history: 32 MiB. A stroke costs a few kilobytes; an erase-all or
    /// a fill of a whole drawn page some hundreds, so well over 30 whole-page steps fit.
    /// </summary>
    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    private readonly LinkedList<IHistoryStep> undo = new();
    private readonly Stack<IHistoryStep> redo = new();

    public DrawingHistory(long maxBytes = DefaultMaxBytes) => MaxBytes = maxBytes;

    public long MaxBytes { get; }

    /// <summary>Memory held by the steps of both lists.</summary>
    public long Bytes { get; private set; }

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Bumped whenever the lists change, so the buttons can follow.</summary>
    public int Version { get; private set; }

    public void Push(IHistoryStep step)
    {
        while (redo.Count > 0) Bytes -= redo.Pop().Bytes;
        undo.AddLast(step);
        Bytes += step.Bytes;
        while (Bytes > MaxBytes && undo.Count > 1)
        {
            Bytes -= undo.First!.Value.Bytes;
            undo.RemoveFirst();
        }
        Version++;
    }

    public bool Undo()
    {
        if (undo.Last is not { } last) return false;
        undo.RemoveLast();
        last.Value.Undo();
        redo.Push(last.Value);
        Version++;
        return true;
    }

    public bool Redo()
    {
        if (!redo.TryPop(out var step)) return false;
        step.Redo();
        undo.AddLast(step);
        Version++;
        return true;
    }
}
