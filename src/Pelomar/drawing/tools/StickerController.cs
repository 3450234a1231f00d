namespace Pelomar;

/// <summary>A sticker placed on the page: draggable, deleted by the eraser, saved with the page by its number.</summary>
public sealed class StickerController : DraggableController
{
    public int index;

    public void init(int index) => this.index = index;
}
