/*
 * Keeps the eraser panel in one of two modes, held in is_eraser_all, which picks the button
 * pictures. Pressing erase-all only opens a question; the page is wiped through
 * IDrawingPage.EraseAll after a yes. Either answer closes the question and returns to the single
 * eraser, the mode EraserTool.Chosen also starts with.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Drawing.Tools;

/// <summary>The "Erasers" panel: the single eraser, and erase-all after a question.</summary>
public sealed class ErasersController : Component
{
    public Sprite? eraser_icon_on, eraser_icon_off, eraser_all_icon_on, eraser_all_icon_off;
    public PopOverController? erase_all_btn_pop;
    public bool is_eraser_all;

    public void onEraserButtonClick()
    {
        is_eraser_all = false;
        // Erasing is painting with zero alpha, so this overwrites the colour in the shared pen;
        // FillTool.Choose, for one, sets its own again.
        Drawable.Pen_Colour = new ColorF(0, 0, 0, 0);
        updateErasersButtons();
    }

    public void updateErasersButtons()
    {
        SetLook("EraserButton", !is_eraser_all ? eraser_icon_on : eraser_icon_off);
        SetLook("EraserAllButton", is_eraser_all ? eraser_all_icon_on : eraser_all_icon_off);
    }

    public void onEraserAllButtonClick()
    {
        is_eraser_all = true;
        updateErasersButtons();
        var canvas = Owner.GetComponentInParent<Canvas>()?.Owner;
        if (canvas == null) return;
        erase_all_btn_pop = PopOverController.Open(canvas, "Are you sure you want to erase all ?", onEraserAllPopCancel, onEraserAllPopConfirm, "No", "Yes");
    }

    public void onEraserAllPopConfirm()
    {
        // Everything goes in one undoable step: both canvases and every sticker.
        Owner.GetComponentInParent<IDrawingPage>()?.EraseAll();
        erase_all_btn_pop?.destroy();
        erase_all_btn_pop = null;
        onEraserButtonClick();
    }

    public void onEraserAllPopCancel()
    {
        erase_all_btn_pop?.destroy();
        erase_all_btn_pop = null;
        onEraserButtonClick();
    }

    private void SetLook(string button, Sprite? sprite)
    {
        var img = Owner.Find(button)?.GetComponent<Image>();
        // A missing button, image or sprite leaves the current look unchanged.
        if (img != null && sprite != null) img.Sprite = sprite;
    }
}
