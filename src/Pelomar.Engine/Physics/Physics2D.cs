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
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++) Search(roots[i], worldPoint, layerMask, ref hit);
        return hit;
    }

    // The canvas asks this every frame the pointer is held, so the walk allocates nothing. An
    // inactive subtree is skipped whole: none of its colliders can contain a point.
    private static void Search(SceneObject o, Vector2 worldPoint, int layerMask, ref BoxCollider? hit)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is BoxCollider c && (layerMask & (1 << o.Layer)) != 0 && c.Contains(worldPoint)) hit = c;
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) Search(kids[i], worldPoint, layerMask, ref hit);
    }
}
