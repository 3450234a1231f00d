using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The eraser: width 15 over both canvases at once; a press on a sticker removes it.</summary>
public sealed class EraserTool : IDrawingTool
{
    public string Id => "eraser";

    public TOOL_TYPE Type => TOOL_TYPE.ERASER;

    public Sprite? Icon(bool chosen) => DrawingArt.Sprite(chosen ? "toolbar/eraser_on.png" : "toolbar/eraser_off.png");

    public string? Panel => "Erasers";

    public bool Available(WorksheetService ws) => true;

    public IDrawingTool? Choose(WorksheetService ws)
    {
        Drawable.Pen_Width = 15;
        return this;
    }

    // Choosing the eraser always starts with the single eraser.
    public void Chosen(IDrawingPage page) =>
        page.Owner.Find("Erasers")?.GetComponent<ErasersController>()?.onEraserButtonClick();

    public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => PaintTarget.Both;

    public bool PressRemovesStickers => true;
}
