namespace Pelomar.Engine;

/// <summary>One laid-out line of a text: a range of UTF-16 units and its width in layout units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);
