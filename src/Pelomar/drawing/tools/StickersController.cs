using System.Numerics;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The "Stickers" panel: once per visit, when it first comes to life, it fills its scroll view
/// with one button per sticker of the open worksheet, in a row 220 units apart. Each button shows
/// its sticker's picture once the screen's worker has decoded it.
/// </summary>
public sealed class StickersController : Component
{
    public Template? sticker_button_template;

    private bool filled;

    protected override void Start() => Fill();

    public void Fill()
    {
        if (filled) return;
        filled = true;
        var content = Owner.Find("Scroll View/Viewport/Content");
        var ws = WorksheetService.Instance;
        var pictures = Owner.GetComponentInParent<IDrawingPage>()?.Stickers.Pictures;
        if (content == null || sticker_button_template == null || ws == null || pictures == null) return;
        var n = Math.Max(0, ws.num_of_stickers);
        var viewport = content.Parent;
        // The row is laid out from the content's top-left corner; the content grows to hold it.
        content.Size = new Vector2(Math.Max(viewport?.Size.X ?? 0, 220f * n + 20f), viewport?.Size.Y ?? content.Size.Y);
        var topLeft = new Vector2(-content.Size.X / 2, content.Size.Y / 2);
        for (var k = 1; k <= n; k++)
        {
            var button = sticker_button_template.Instantiate(content, content.WorldPosition);
            var ctrl = button.GetComponent<StickerButtonController>();
            ctrl?.init(k);
            button.LocalPosition = new Vector3(topLeft.X + 83.5f + 220f * (k - 1), topLeft.Y - 100f, 0);
            var image = button.Find("Image");
            if (image?.GetComponent<Image>() is not { } img) continue;
            var picture = pictures.Get(k);
            if (picture.IsCompleted) Show(image, img, picture.Result);
            else
            {
                // An empty button until the picture is decoded.
                img.Sprite = null;
                img.Color = Color32.Clear;
                StartOperation(async () => Show(image, img, await picture));
            }
        }
    }

    private static void Show(SceneObject image, Image img, Texture2D? tex)
    {
        if (tex == null)
        {
            img.Sprite = null;
            img.Color = new Color32(225, 228, 234);
            img.CornerRadius = 20;
            return;
        }
        img.Sprite = Sprite.Create(tex);
        img.Color = Color32.White;
        float w = tex.Width, h = tex.Height;
        image.LocalScale = h < w ? new Vector3(1, h / w, 0) : new Vector3(w / h, 1, 0);
    }
}
