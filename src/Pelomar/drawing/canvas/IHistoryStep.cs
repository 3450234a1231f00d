namespace Scribbet;

/// <summary>One undoable step of a page: a stroke, a fill, an erase-all, a sticker placed, moved or removed.</summary>
public interface IHistoryStep
{
    /// <summary>Memory the step holds, counted against the history's bound.</summary>
    long Bytes { get; }

    void Undo();

    void Redo();
}
