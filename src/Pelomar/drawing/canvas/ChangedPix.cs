using Pelomar.Engine;

namespace Scribbet;

/// <summary>One pending pixel change of a brush call: where and the 8-bit colour to write.</summary>
public readonly struct ChangedPix
{
    public readonly int x;
    public readonly int y;
    public readonly Color32 color;

    public ChangedPix(int x, int y, Color32 color)
    {
        this.x = x;
        this.y = y;
        this.color = color;
    }
}
