using System.Numerics;

namespace Pelomar.Engine;

/// <summary>Point queries against the box colliders of the scene.</summary>
public static class Physics2D
{
    /// <summary>Builds a mask from layer numbers.</summary>
    public static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));

    /// <summary>The topmost active collider on a layer of the mask that contains the point, or null.</summary>
    public static BoxCollider? OverlapPoint(Vector2 worldPoint, int layerMask = ~0)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        BoxCollider? hit = null;
        foreach (var root in host.Roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<BoxCollider>())
                if ((layerMask & (1 << c.Owner.Layer)) != 0 && c.Contains(worldPoint)) hit = c;
        return hit;
    }
}
