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
        if (screen == null) return;
        // The picture is decoded on a worker when the screen opens; pressed before it is ready,
        // the sticker is placed once it is.
        var picture = screen.Stickers.Pictures.Get(index);
        if (picture.IsCompleted) Place(screen);
        else StartOperation(async () =>
        {
            await picture;
            Place(screen);
        });
    }

    private void Place(WorksheetSceneController screen)
    {
        var placed = screen.createSticker(index, Owner.WorldPosition, true);
        if (placed?.GetComponent<StickerController>() is { } s)
        {
            screen.Tools.Record(StickerStep.Placed(screen.Stickers, s));
            Pelomar.Core.AppServices.Current.Sounds.Sticker(index);
        }
        else Pelomar.Core.AppServices.Current.Sounds.Play(Pelomar.Core.SoundBoard.Nope);
    }
}
