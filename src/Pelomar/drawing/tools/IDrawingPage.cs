using System.Numerics;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The worksheet screen as the tools see it: the page's two canvases and printed lines, its undo
/// history, and its stickers. The screen implements it and the tools find it among their
/// parents, so the tools never name the screen they are shown on.
/// </summary>
public interface IDrawingPage
{
    SceneObject Owner { get; }

    /// <summary>The canvas over the page picture (the pen, the eraser's first pass).</summary>
    Drawable? TopCanvas { get; }

    /// <summary>The canvas under the page's printed lines (the brush and the fill).</summary>
    Drawable? BottomCanvas { get; }

    /// <summary>The page's printed lines, or null before the page has been read.</summary>
    PixelBitSet? PageLines();

    /// <summary>Records the strokes of the page into its undo history.</summary>
    PaintRecorder Recorder { get; }

    /// <summary>Records a step that is no stroke (a sticker placed, moved or removed) and counts the page as changed.</summary>
    void Record(IHistoryStep step);

    /// <summary>Erase-all: both canvases and every sticker, as one step.</summary>
    void EraseAll();

    IStickerBoard Stickers { get; }
}

/// <summary>The stickers of the page on show.</summary>
public interface IStickerBoard
{
    /// <summary>The sticker pictures, decoded off the main thread when the screen opens.</summary>
    StickerImages Pictures { get; }

    /// <summary>Places a sticker at a world position; null when its picture is not there.</summary>
    SceneObject? Create(int index, Vector3 position, bool reset_tool_type);

    /// <summary>Puts the sticker with this key back at a position, or takes it away (null): undo and redo.</summary>
    void Put(int key, int index, Vector3? position);
}
