using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The sticker tool: opens the sticker panel (a second press closes it); nothing draws, placed stickers drag.</summary>
public sealed class StickerTool : IDrawingTool
{
    public string Id => "sticker";

    public TOOL_TYPE Type => TOOL_TYPE.STICKER;

    public Sprite? Icon(bool chosen) => DrawingArt.Sprite(chosen ? "toolbar/sticker_on.png" : "toolbar/sticker_off.png");

    public string? Panel => "Stickers";

    public bool Available(WorksheetService ws) => ws.num_of_stickers > 0;

    public IDrawingTool? Choose(WorksheetService ws) => ws.CurrentTool == this ? null : this;

    public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => PaintTarget.None;

    public bool StickersDrag => true;

    public bool Draws => false;
}
