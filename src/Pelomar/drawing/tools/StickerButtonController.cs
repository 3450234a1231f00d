using Pelomar.Engine;

namespace Pelomar.Drawing.Tools;

/// <summary>One button of the sticker panel: pressing it places its sticker where the button is.</summary>
public sealed class StickerButtonController : Component
{
    public int index;

    public void init(int index) => this.index = index;

    public void onClick()
    {
        var page = Owner.GetComponentInParent<IDrawingPage>();
        if (page == null) return;
        // The picture is decoded on a worker when the screen opens; pressed before it is ready,
        // the sticker is placed once it is.
        var picture = page.Stickers.Pictures.Get(index);
        if (picture.IsCompleted) Place(page);
        else StartOperation(async () =>
        {
            await picture;
            Place(page);
        });
    }

    private void Place(IDrawingPage page)
    {
        var placed = page.Stickers.Create(index, Owner.WorldPosition, true);
        if (placed?.GetComponent<StickerController>() is { } s)
        {
            page.Record(StickerStep.Placed(page.Stickers, s));
            Pelomar.Core.AppServices.Current.Sounds.Sticker(index);
        }
        else Pelomar.Core.AppServices.Current.Sounds.Play(Pelomar.Core.SoundBoard.Nope);
    }
}
