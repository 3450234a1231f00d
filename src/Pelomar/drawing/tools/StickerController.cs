namespace Pelomar.Drawing.Tools;

/// <summary>A sticker placed on the page: draggable, deleted by the eraser, saved with the page by its number.</summary>
public sealed class StickerController : DraggableController
{
    public int index;

    /// <summary>Names this sticker for the whole visit (undo steps find it by this).</summary>
    public int key;

    public void init(int index) => this.index = index;
}
