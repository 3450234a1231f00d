using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The brush: the picked colour at the chosen size, under the pen lines on a worksheet, over them in the notepad.</summary>
public sealed class BrushTool : IDrawingTool
{
    public string Id => "brush";

    public TOOL_TYPE Type => TOOL_TYPE.BRUSH;

    public Sprite? Icon(bool chosen) => DrawingArt.Sprite(chosen ? "toolbar/palette_on.png" : "toolbar/palette_off.png");

    public string? Panel => "ColorSelect";

    public bool Available(WorksheetService ws) => true;

    public IDrawingTool? Choose(WorksheetService ws)
    {
        Drawable.Pen_Width = (int)ws.current_pen_size;
        Drawable.Pen_Colour = ws.current_color;
        return this;
    }

    public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => mode == WORKSHEET_SCENE_MODE.NOTEPAD ? PaintTarget.Top : PaintTarget.Bottom;
}
