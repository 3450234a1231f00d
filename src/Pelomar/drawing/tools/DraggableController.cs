using System.Numerics;
using Pelomar.Engine;
using static Pelomar.ConfigService;

namespace Pelomar;

/// <summary>
/// An object that follows the pointer while pressed, when the sticker tool or no tool is
/// chosen; with the eraser chosen a press deletes it instead.
/// </summary>
public class DraggableController : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool is_dragging;
    public Vector3 click_offset;

    public void OnPointerDown(PointerEvent e)
    {
        var ws = WorksheetService.Instance;
        if (ws?.current_tool_type == TOOL_TYPE.ERASER)
        {
            ws.is_touched = true;
            Owner.Destroy();
            return;
        }
        is_dragging = true;
        var p = PointerWorld();
        click_offset = Owner.WorldPosition - new Vector3(p.X, p.Y, 0);
    }

    public void OnPointerUp(PointerEvent e) => is_dragging = false;

    protected override void Update()
    {
        if (!is_dragging) return;
        var tool = WorksheetService.Instance?.current_tool_type ?? TOOL_TYPE.NONE;
        if (tool != TOOL_TYPE.STICKER && tool != TOOL_TYPE.NONE) return;
        // A release that happened outside the screen's hit areas still ends the drag.
        if (!Host.Input.PointerHeld) { is_dragging = false; return; }
        var p = PointerWorld();
        var z = Owner.WorldPosition.Z;
        Owner.WorldPosition = new Vector3(p.X + click_offset.X, p.Y + click_offset.Y, z);
    }

    private Vector2 PointerWorld() => Host.Camera.ScreenToWorld(Host.Input.PointerPosition);
}
