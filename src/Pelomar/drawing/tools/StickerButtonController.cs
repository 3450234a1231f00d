using Pelomar.Engine;

namespace Pelomar;

/// <summary>One button of the sticker panel: pressing it places its sticker where the button is.</summary>
public sealed class StickerButtonController : Component
{
    public int index;

    public void init(int index) => this.index = index;

    public void onClick() => Owner.GetComponentInParent<WorksheetSceneController>()?.createSticker(index, Owner.WorldPosition, true);
}
