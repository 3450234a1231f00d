using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// One tool of the worksheet screen's tool bar: its look, its panel, what choosing it does to the
/// shared pen, which canvases its strokes paint, what a press on the page does, and how stickers
/// behave while it is chosen. Tools are registered once in <see cref="DrawingTools"/>; the bar,
/// the screen and the sticker rules ask the chosen tool instead of testing which tool it is.
/// </summary>
public interface IDrawingTool
{
    /// <summary>Stable name, also what the worksheet state remembers as the chosen tool.</summary>
    string Id { get; }

    /// <summary>The classic tool kind; tools added beyond the four classic ones answer NONE.</summary>
    TOOL_TYPE Type { get; }

    /// <summary>The tool bar button's look when the tool is chosen or not.</summary>
    Sprite? Icon(bool chosen);

    /// <summary>Name of the screen's panel shown while the tool is chosen, or null.</summary>
    string? Panel { get; }

    /// <summary>Whether its bar button can be pressed now (the sticker tool needs stickers).</summary>
    bool Available(WorksheetService ws);

    /// <summary>
    /// Its bar button was pressed: sets the shared pen for the tool and answers the tool to choose
    /// (null for none, as the sticker button does when pressed a second time).
    /// </summary>
    IDrawingTool? Choose(WorksheetService ws);

    /// <summary>Called once the tool has become the chosen one and its panel is on show.</summary>
    void Chosen(IDrawingPage page) { }

    /// <summary>Which canvases take its strokes in the given mode.</summary>
    PaintTarget Paints(WORKSHEET_SCENE_MODE mode);

    /// <summary>The tool makes marks on the page (a page shown with no tool chosen gets the last such tool back).</summary>
    bool Draws => true;

    /// <summary>Placed stickers follow the pointer while pressed (with every tool that does not remove them).</summary>
    bool StickersDrag => !PressRemovesStickers;

    /// <summary>A press on a placed sticker removes it.</summary>
    bool PressRemovesStickers => false;

    /// <summary>What a press on the page does besides the canvases' strokes (a fill); true when it did something.</summary>
    bool Press(PagePress press) => false;

    /// <summary>Each frame the pointer stays down on the page after a press the tool took (a spray); true when it painted.</summary>
    bool Drag(PagePress press) => false;

    /// <summary>The pointer let go after a press the tool took (a tool that paints while dragged commits its step here).</summary>
    void Release(PagePress press) { }
}
