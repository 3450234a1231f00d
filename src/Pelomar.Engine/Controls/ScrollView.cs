using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// Shows a part of a larger content object through a clipping viewport, moved by dragging and
/// by the mouse wheel, vertically and/or horizontally, always clamped to the content's bounds.
/// The app sets the content's size; the content's top-left corner sits at the viewport's
/// top-left corner at scroll offset (0, 0), and children of the content are placed relative to
/// the content's centre as usual.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private Vector2 offset;

    public SceneObject? viewport { get; set; }

    public SceneObject? content { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    /// <summary>Layout units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalised position whenever the offset changes.</summary>
    public EventList<Vector2> onValueChanged { get; } = new();

    /// <summary>How far the content is scrolled, in viewport units: x to the right, y downwards; (0, 0) shows its top-left.</summary>
    public Vector2 ScrollOffset
    {
        get => offset;
        set => SetOffset(value);
    }

    /// <summary>The largest offset the content's size allows.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            var (view, cont) = Sizes();
            return new Vector2(MathF.Max(0, cont.X - view.X), MathF.Max(0, cont.Y - view.Y));
        }
    }

    /// <summary>Vertical position as in Unity: 1 shows the top of the content, 0 the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { var m = MaxOffset.Y; return m <= 0 ? 1 : 1 - offset.Y / m; }
        set => SetOffset(new Vector2(offset.X, (1 - Math.Clamp(value, 0, 1)) * MaxOffset.Y));
    }

    /// <summary>Horizontal position: 0 shows the left edge of the content, 1 the right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get { var m = MaxOffset.X; return m <= 0 ? 0 : offset.X / m; }
        set => SetOffset(new Vector2(Math.Clamp(value, 0, 1) * MaxOffset.X, offset.Y));
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    public bool IsDragging { get; private set; }

    protected internal override void Awake()
    {
        viewport ??= Owner.Find("Viewport");
        content ??= viewport?.Find("Content");
        Place();
    }

    /// <summary>Keeps the offset inside the bounds when the app resizes the content.</summary>
    protected internal override void LateUpdate() => SetOffset(offset);

    public void OnBeginDrag(PointerEvent e)
    {
        IsDragging = true;
        OnDrag(e); // the content follows the pointer from where the press began
    }

    public void OnDrag(PointerEvent e)
    {
        var d = ToViewportUnits(e.WorldDelta);
        SetOffset(offset + new Vector2(horizontal ? -d.X : 0, vertical ? d.Y : 0));
    }

    public void OnEndDrag(PointerEvent e)
    {
        OnDrag(e);
        IsDragging = false;
    }

    public void OnScroll(PointerEvent e)
    {
        var step = e.Wheel * scrollSensitivity;
        if (vertical) SetOffset(offset - new Vector2(0, step));
        else if (horizontal) SetOffset(offset - new Vector2(step, 0));
    }

    private Vector2 ToViewportUnits(Vector2 world)
    {
        var s = viewport?.WorldScale ?? Owner.WorldScale;
        return new Vector2(s.X == 0 ? 0 : world.X / s.X, s.Y == 0 ? 0 : world.Y / s.Y);
    }

    private (Vector2 View, Vector2 Content) Sizes()
    {
        var view = viewport?.Size ?? Owner.Size;
        if (content == null) return (view, view);
        var sc = content.LocalScale;
        return (view, new Vector2(content.Size.X * MathF.Abs(sc.X), content.Size.Y * MathF.Abs(sc.Y)));
    }

    private void SetOffset(Vector2 wanted)
    {
        var max = MaxOffset;
        var clamped = new Vector2(Math.Clamp(wanted.X, 0, max.X), Math.Clamp(wanted.Y, 0, max.Y));
        var changed = clamped != offset;
        offset = clamped;
        Place();
        if (changed) onValueChanged.Invoke(normalizedPosition);
    }

    private void Place()
    {
        if (content == null) return;
        var (view, cont) = Sizes();
        var z = content.LocalPosition.Z;
        content.LocalPosition = new Vector3(-view.X / 2 + cont.X / 2 - offset.X, view.Y / 2 - cont.Y / 2 + offset.Y, z);
    }

    /// <summary>
    /// Builds "name/Viewport/Content": a viewport of the given size that clips and catches the
    /// pointer, and an empty content object of the same size for the app to resize and fill.
    /// </summary>
    public static ScrollView Create(SceneObject parent, string name, float x, float y, float width, float height, Color32? background = null)
    {
        var root = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(width, height) };
        var bg = root.AddComponent<Image>();
        bg.Color = background ?? Color32.Clear;
        var vp = new SceneObject("Viewport", root) { Size = new Vector2(width, height) };
        vp.AddComponent<RectMask>();
        var content = new SceneObject("Content", vp) { Size = new Vector2(width, height) };
        var sv = root.AddComponent<ScrollView>();
        sv.viewport = vp;
        sv.content = content;
        sv.Place();
        return sv;
    }
}
