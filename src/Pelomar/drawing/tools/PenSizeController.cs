/*
 * Keeps three things in step when a size button is pressed: the size the worksheet service
 * remembers, the width of the shared pen and the look of the buttons. The click handlers go
 * through Choose, which stores the size first because updatePenSizeButtons reads it back from the
 * service.
 */
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The "PenSize" panel: three buttons that set the pen's radius (5, 10, 15) in the worksheet state and on the canvas.</summary>
public sealed class PenSizeController : Component
{
    public Sprite? pen_size_s_on, pen_size_s_off, pen_size_m_on, pen_size_m_off, pen_size_l_on, pen_size_l_off;

    public void onPenSizeSButtonClick() => Choose(PEN_SIZE.SMALL);

    public void onPenSizeMButtonClick() => Choose(PEN_SIZE.MIDDLE);

    public void onPenSizeLButtonClick() => Choose(PEN_SIZE.LARGE);

    private void Choose(PEN_SIZE size)
    {
        var ws = WorksheetService.Instance;
        // Remembered apart from Pen_Width because the eraser overwrites that with 15; PenTool and
        // BrushTool restore the width from here when chosen.
        if (ws != null) ws.current_pen_size = size;
        Drawable.Pen_Width = (int)size;
        updatePenSizeButtons();
    }

    public void updatePenSizeButtons()
    {
        // Without a service the middle size counts as chosen.
        var size = WorksheetService.Instance?.current_pen_size ?? PEN_SIZE.MIDDLE;
        SetLook("PenSizeSButton", size == PEN_SIZE.SMALL ? pen_size_s_on : pen_size_s_off);
        SetLook("PenSizeMButton", size == PEN_SIZE.MIDDLE ? pen_size_m_on : pen_size_m_off);
        SetLook("PenSizeLButton", size == PEN_SIZE.LARGE ? pen_size_l_on : pen_size_l_off);
    }

    private void SetLook(string button, Sprite? sprite)
    {
        var img = Owner.Find(button)?.GetComponent<Image>();
        if (img != null && sprite != null) img.Sprite = sprite;
    }
}
