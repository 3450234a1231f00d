namespace Pelomar.Drawing.Tools;

/// <summary>Which of the page's two canvases take a tool's strokes.</summary>
[Flags]
public enum PaintTarget
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Both = Top | Bottom,
}
