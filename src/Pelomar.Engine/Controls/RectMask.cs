using System.Numerics;

namespace Pelomar.Engine;

/// <summary>Clips the drawing and the pointer hits of its object's children to the object's rectangle.</summary>
public sealed class RectMask : Component, IClipper
{
    public (Vector2 Center, Vector2 Size) ClipRect => Owner.WorldRect;
}
