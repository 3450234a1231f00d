using System.Numerics;

namespace Scribbet;

/// <summary>A brush: called with each pointer position (in layout units) while a stroke is drawn.</summary>
public delegate void Brush_Function(Vector2 world_position);
