namespace Pelomar.Core;

/// <summary>The pen the canvases of one app paint with; the tools set it.</summary>
public sealed class Pen
{
    /// <summary>Colour of every stroke; alpha 0 erases.</summary>
    public ColorF Colour { get; set; } = ColorF.black;

    /// <summary>Brush radius in pixels.</summary>
    public int Width { get; set; } = 10;
}
