using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The fill bucket: a press fills the region around the pressed pixel, bounded by the page's
/// printed lines and colours (it fills the paper only) and the child's own lines, on the brush's canvas in the brush's colour.
/// </summary>
public sealed class FillTool : IDrawingTool
{
    public string Id => "fill";

    public TOOL_TYPE Type => TOOL_TYPE.NONE;

    public Sprite? Icon(bool chosen) => DrawingArt.Sprite(chosen ? "toolbar/fill_on.png" : "toolbar/fill_off.png");

    public string? Panel => "ColorSelect";

    public bool Available(WorksheetService ws) => true;

    public IDrawingTool? Choose(WorksheetService ws)
    {
        Drawable.Pen_Colour = ws.current_color;
        return this;
    }

    public PaintTarget Paints(WORKSHEET_SCENE_MODE mode) => PaintTarget.None;

    public bool Press(PagePress press)
    {
        var target = press.BrushCanvas?.drawable_texture;
        if (target == null) return false;
        var pen = press.Top?.drawable_texture;
        var colour = (WorksheetService.Instance?.current_color ?? ColorF.black).ToColor32();
        var rect = FloodFill.Fill(target, press.X, press.Y, colour, press.Page.Recorder, press.PageLines, pen);
        if (rect.IsEmpty)
        {
            // A tap on what the page prints, or on colour already there, fills nothing.
            AppServices.Current.Sounds.Play(SoundBoard.Nope);
            return false;
        }
        press.Commit();
        AppServices.Current.Sounds.Play(SoundBoard.Fill);
        return true;
    }
}
