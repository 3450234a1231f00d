/*
 * Describes the pen to the tool bar and, when chosen, loads the shared pen with black and the
 * remembered size.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The pen: always black, at the chosen size, on the upper canvas.</summary>
public sealed class PenTool : IDrawingTool
{
    public string Id => "pen";

    public TOOL_TYPE Type => TOOL_TYPE.PEN;

    public Sprite? Icon(bool chosen) => DrawingArt.Sprite(chosen ? "toolbar/pen_on.png" : "toolbar/pen_off.png");

    public string? Panel => "PenSize";

    public bool Available(WorksheetService ws) => true;

    public IDrawingTool? Choose(WorksheetService ws)
    {
        // The pen state is shared between tools, so black must be set again: the eraser leaves it
        // transparent, the brush coloured.
        Drawable.Pen_Colour = ColorF.black;
        Drawable.Pen_Width = (int)ws.current_pen_size;
        return this;
    }

    public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => PaintTarget.Top;
}
