using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>The edges of the layout an object keeps its distance to (<see cref="Adapt.Pin"/>).</summary>
[Flags]
public enum Edge
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
    Bottom = 8,
    TopLeft = Top | Left,
    TopRight = Top | Right,
    BottomLeft = Bottom | Left,
    BottomRight = Bottom | Right,
}

/// <summary>
/// Places an object for the layout's size, which follows the window's shape (1920 x 1080 on a
/// 16:9 screen, up to 1296 tall and down to 1728 wide on a 4:3 one, see <see cref="CameraController"/>).
/// A screen is drawn up in the 1920 x 1080 reference layout; what must follow an edge is pinned
/// to it, what must fill the screen is stretched, and a screen that arranges itself otherwise on
/// a tall layout says how in its own placing step. Each step runs at once, when added, and again
/// whenever the layout's size changes (a resized window), for as long as the object lives.
/// </summary>
public sealed class Adapt : Component
{
    private readonly List<Action<Vector2>> steps = new();
    private Camera? camera;

    /// <summary>A layout this tall or taller is a tall one (a screen from 3:2 to 4:3): screens that put
    /// things beside each other at 16:9 may stack them there.</summary>
    public const float TallHeight = 1290f;

    /// <summary>True for a layout size of a screen about 3:2 to 4:3 (see <see cref="TallHeight"/>).</summary>
    public static bool IsTall(Vector2 size) => size.Y >= TallHeight;

    /// <summary>The layout size now (the reference size before any fitter ran).</summary>
    public static Vector2 SizeOf(SceneObject o) =>
        (o.Host ?? GameHost.Current)?.Camera.Size ?? new Vector2(Camera.LayoutWidth, Camera.LayoutHeight);

    /// <summary>
    /// Runs <paramref name="place"/> with the layout size now and whenever it changes. The step
    /// sets what it means to (positions, sizes, what shows) from the size alone, so running it
    /// twice gives the same screen.
    /// </summary>
    public static void On(SceneObject o, Action<Vector2> place)
    {
        var adapt = o.GetComponent<Adapt>() ?? o.AddComponent<Adapt>();
        adapt.steps.Add(place);
        place(adapt.camera?.Size ?? SizeOf(o));
    }

    /// <summary>
    /// Keeps the object as far from the given edges as it stands from them in the reference
    /// layout: pinned to the top it moves up by half of what the layout grew in height, pinned
    /// left it moves left by half of what it shrank or grew in width. Unpinned directions keep
    /// their distance from the centre. A move made by others (a controller placing it) is kept:
    /// only the shift for the layout's size is taken back and given again.
    /// </summary>
    public static void Pin(SceneObject o, Edge edges)
    {
        var shift = Vector2.Zero;
        On(o, size =>
        {
            var grow = (size - Reference) / 2;
            var d = new Vector2(
                edges.HasFlag(Edge.Right) ? grow.X : edges.HasFlag(Edge.Left) ? -grow.X : 0,
                edges.HasFlag(Edge.Top) ? grow.Y : edges.HasFlag(Edge.Bottom) ? -grow.Y : 0);
            var scale = o.Parent?.WorldScale ?? Vector3.One;
            var local = new Vector2(scale.X == 0 ? 0 : d.X / scale.X, scale.Y == 0 ? 0 : d.Y / scale.Y);
            var step = local - shift;
            shift = local;
            o.LocalPosition += new Vector3(step, 0);
        });
    }

    /// <summary>
    /// Moves the object's centre with the layout's size, as a share of it: at 0.4 of the half
    /// width to the right in the reference layout, at 0.4 of the half width on any layout. Rows
    /// of things spread over a taller layout and close up on a narrower one; sizes stay.
    /// </summary>
    public static void Spread(SceneObject o, bool across = true, bool down = true) =>
        Place(o, size => (new Vector2(across ? size.X / Reference.X : 1, down ? size.Y / Reference.Y : 1), Vector2.Zero));

    /// <summary>
    /// Places the object at its reference position scaled and then moved, as <paramref name="map"/>
    /// says for the layout's size (<see cref="Spread"/> is the plain share). A move made by others
    /// is kept: the last placing is taken back before the next is made.
    /// </summary>
    public static void Place(SceneObject o, Func<Vector2, (Vector2 Scale, Vector2 Offset)> map)
    {
        var last = (Scale: Vector2.One, Offset: Vector2.Zero);
        On(o, size =>
        {
            var next = map(size);
            var p = new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
            var reference = (p - last.Offset) / last.Scale;
            var placed = reference * next.Scale + next.Offset;
            o.LocalPosition = new Vector3(placed, o.LocalPosition.Z);
            last = next;
        });
    }

    /// <summary>Makes the object as much bigger (or smaller) than its built size as the layout is than the reference one: a full-screen backdrop stays full-screen.</summary>
    public static void Stretch(SceneObject o, bool across = true, bool down = true)
    {
        var grown = Vector2.Zero;
        On(o, size =>
        {
            var g = size - Reference;
            g = new Vector2(across ? g.X : 0, down ? g.Y : 0);
            o.Size += g - grown;
            grown = g;
        });
    }

    /// <summary>Scales the object's built size evenly so it covers the whole layout (a backdrop picture keeps its shape; its edges may be cut off).</summary>
    public static void Cover(SceneObject o)
    {
        var built = o.Size;
        On(o, size => o.Size = built * MathF.Max(size.X / Reference.X, size.Y / Reference.Y));
    }

    private static Vector2 Reference => new(Camera.LayoutWidth, Camera.LayoutHeight);

    protected override void Awake()
    {
        camera = Host.Camera;
        camera.SizeChanged.AddListener(Apply);
    }

    protected override void OnDestroy() => camera?.SizeChanged.RemoveListener(Apply);

    private void Apply(Vector2 size)
    {
        if (IsDestroyed) return;
        foreach (var step in steps.ToArray()) step(size);
    }
}
