using System.Numerics;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// An object that follows the pointer while pressed, when the chosen tool lets stickers drag
/// (every tool but the eraser, or no tool); with a tool that removes stickers (the eraser) a
/// press deletes it instead. A placed sticker's move and removal are recorded as undo steps of the page.
/// </summary>
public class DraggableController : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool is_dragging;
    public Vector3 click_offset;

    private Vector3 dragFrom;

    public void OnPointerDown(PointerEvent e)
    {
        var ws = WorksheetService.Instance;
        if (ws?.CurrentTool is { PressRemovesStickers: true })
        {
            ws.is_touched = true;
            if (this is StickerController s && Owner.GetComponentInParent<IDrawingPage>() is { } page)
                page.Record(StickerStep.Removed(page.Stickers, s));
            Owner.Destroy();
            return;
        }
        is_dragging = true;
        dragFrom = Owner.LocalPosition;
        var p = PointerWorld();
        click_offset = Owner.WorldPosition - new Vector3(p.X, p.Y, 0);
    }

    public void OnPointerUp(PointerEvent e) => EndDrag();

    private void EndDrag()
    {
        if (!is_dragging) return;
        is_dragging = false;
        if (this is StickerController s && Owner.LocalPosition != dragFrom && Owner.GetComponentInParent<IDrawingPage>() is { } page)
            page.Record(StickerStep.Moved(page.Stickers, s, dragFrom));
    }

    private static bool MayDrag(IDrawingTool? tool) => tool == null || tool.StickersDrag;

    protected override void Update()
    {
        if (!is_dragging) return;
        if (!MayDrag(WorksheetService.Instance?.CurrentTool)) return;
        // A release that happened outside the screen's hit areas still ends the drag.
        if (!Host.Input.PointerHeld) { EndDrag(); return; }
        var p = PointerWorld();
        var z = Owner.WorldPosition.Z;
        Owner.WorldPosition = new Vector3(p.X + click_offset.X, p.Y + click_offset.Y, z);
    }

    private Vector2 PointerWorld() => Host.Camera.ScreenToWorld(Host.Input.PointerPosition);
}
