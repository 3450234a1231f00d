using System.Numerics;
using Scribbet;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// A sticker placed, moved or removed, as one undoable step. The sticker is named by the key it
/// keeps for the whole visit, so the step still finds it after the page was left and shown
/// again, or after an undo removed it and a redo put it back as a new object.
/// </summary>
public sealed class StickerStep : IHistoryStep
{
    private readonly IStickerBoard stickers;
    private readonly int key;
    private readonly int index;
    private readonly Vector3? before;
    private readonly Vector3? after;

    private StickerStep(IStickerBoard stickers, int key, int index, Vector3? before, Vector3? after)
    {
        this.stickers = stickers;
        this.key = key;
        this.index = index;
        this.before = before;
        this.after = after;
    }

    public static StickerStep Placed(IStickerBoard stickers, StickerController s) => new(stickers, s.key, s.index, null, s.Owner.LocalPosition);

    public static StickerStep Removed(IStickerBoard stickers, StickerController s) => new(stickers, s.key, s.index, s.Owner.LocalPosition, null);

    public static StickerStep Moved(IStickerBoard stickers, StickerController s, Vector3 from) => new(stickers, s.key, s.index, from, s.Owner.LocalPosition);

    public long Bytes => 64;

    public void Undo() => stickers.Put(key, index, before);

    public void Redo() => stickers.Put(key, index, after);
}
