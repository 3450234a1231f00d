using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The "ColorSelect" panel: ten buttons "Button_1" to "Button_10". A button's colour is read from
/// pixel (50, 83) of its artwork, so changing the picture changes the colour.
/// </summary>
public sealed class ColorSelectController : Component
{
    public Sprite?[] buttons_on = new Sprite?[10];
    public Sprite?[] buttons_off = new Sprite?[10];

    public void onColorButtonClick(int index)
    {
        var img = Owner.Find("Button_" + index)?.GetComponent<Image>();
        var tex = img?.Sprite?.Texture;
        // Artwork that failed to load has no colour to give; the pen keeps its colour then.
        if (tex != null)
        {
            var colour = ColorF.FromColor32(tex.GetPixel(50, 83));
            var ws = WorksheetService.Instance;
            if (ws != null) ws.current_color = colour;
            Drawable.Pen_Colour = colour;
            Pelomar.Core.AppServices.Current.Sounds.Play(Pelomar.Core.SoundBoard.Colour);
        }
        for (var i = 1; i <= 10; i++)
        {
            var b = Owner.Find("Button_" + i)?.GetComponent<Image>();
            var look = i == index ? buttons_on[i - 1] : buttons_off[i - 1];
            if (b != null && look != null) b.Sprite = look;
        }
    }
}
