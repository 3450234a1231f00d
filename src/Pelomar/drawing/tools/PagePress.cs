using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;

namespace Pelomar.Drawing.Tools;

/// <summary>A press on the page handed to the chosen tool: where (in page pixels) and what it may paint.</summary>
public sealed class PagePress
{
    public PagePress(IDrawingPage page, int x, int y)
    {
        Page = page;
        X = x;
        Y = y;
    }

    public IDrawingPage Page { get; }

    /// <summary>The pressed page pixel, origin bottom left.</summary>
    public int X { get; }

    public int Y { get; }

    public Drawable? Top => Page.TopCanvas;

    public Drawable? Bottom => Page.BottomCanvas;

    /// <summary>The canvas the brush paints in the current mode.</summary>
    public Drawable? BrushCanvas => WorksheetService.Instance?.mode == ConfigService.WORKSHEET_SCENE_MODE.NOTEPAD ? Top : Bottom;

    /// <summary>What the page prints (lines, colours, frames, labels), one bit a page pixel, or null.</summary>
    public PixelBitSet? PageLines => Page.PageLines();

    /// <summary>Records what the tool painted as one step.</summary>
    public void Commit() => Page.Recorder.Commit();
}
