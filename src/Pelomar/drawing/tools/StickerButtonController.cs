using Pelomar.Drawing.Screen;
using Pelomar.Engine;

namespace Pelomar.Drawing.Tools;

/// <summary>One button of the sticker panel: pressing it places its sticker where the button is.</summary>
public sealed class StickerButtonController : Component
{
    public int index;

    public void init(int index) => this.index = index;

    public void onClick()
    {
        var screen = Owner.GetComponentInParent<WorksheetSceneController>();
        var placed = screen?.createSticker(index, Owner.WorldPosition, true);
        if (screen != null && placed?.GetComponent<StickerController>() is { } s) screen.Tools.Record(StickerStep.Placed(screen.Stickers, s));
    }
}
