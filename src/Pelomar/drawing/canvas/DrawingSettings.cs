/*
 * Passes control values on to the shared pen state, Drawable.Pen_Colour and Drawable.Pen_Width,
 * and echoes width and transparency in two optional labels. Transparency is also kept here,
 * because the red, green and blue presets build their alpha from it.
 */
using Pelomar.Core;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>Pen-setting operations a layout may bind to controls: marker colour, width and transparency, and the eraser.</summary>
public sealed class DrawingSettings : Component
{
    public static bool isCursorOverUI
    {
        get => Pelomar.Core.AppServices.Current.CursorOverUI;
        set => Pelomar.Core.AppServices.Current.CursorOverUI = value;
    }

    public float Transparency = 1.0f;
    public Label? width_text;
    public Label? trans_text;

    public void SetMarkerColour(ColorF new_color) => Drawable.Pen_Colour = new_color;

    public void SetMarkerWidth(int new_width)
    {
        Drawable.Pen_Width = new_width;
        if (width_text != null) width_text.Text = "(" + new_width + ")Pen Width";
    }

    /// <summary>
    /// The cast drops the fraction, so a slider value of 4.9 sets width 4.
    /// </summary>
    public void SetMarkerWidth(float new_width) => SetMarkerWidth((int)new_width);

    public void SetTransparency(float amount)
    {
        Transparency = amount;
        if (trans_text != null) trans_text.Text = "(" + (int)(amount * 100) + "%)Transparency";
        // Replaces only the alpha, so the current colour changes at once without being picked
        // again.
        Drawable.Pen_Colour = Drawable.Pen_Colour.WithAlpha(amount);
    }

    /// <summary>
    /// Alpha comes from the stored field, not the pen, so red chosen after the eraser's alpha 0
    /// regains the last set transparency.
    /// </summary>
    public void SetMarkerRed() => SetMarkerColour(new ColorF(1, 0, 0, Transparency));

    public void SetMarkerGreen() => SetMarkerColour(new ColorF(0, 1, 0, Transparency));

    public void SetMarkerBlue() => SetMarkerColour(new ColorF(0, 0, 1, Transparency));

    // Channels of 255 end up white once stored as 8-bit; alpha 0 makes it erase.
    public void SetEraser() => SetMarkerColour(new ColorF(255, 255, 255, 0));

    public void PartialSetEraser() => SetMarkerColour(new ColorF(255, 255, 255, 0));
}
