using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// Routes the primary pointer, the wheel and the keyboard to scene objects. Hits are tested
/// against what was drawn in the last frame, topmost first; a hit area without handlers
/// still blocks what lies under it. Each kind of event goes to the nearest enabled handler of
/// that kind on the hit object or its ancestors, and to no other.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Window pixels the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly GameHost host;
    private readonly List<(IHitArea Area, Component Owner, (Vector2 C, Vector2 S)? Clip)> hits = new();
    private readonly List<(IHitArea Area, Component Owner, (Vector2 C, Vector2 S)? Clip)> building = new();
    private readonly PointerEvent evt = new();
    private SceneObject? pressTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private bool dragging;
    private Vector2 pressScreen;
    private Vector2 lastWorld;

    internal EventSystem(GameHost host) => this.host = host;

    /// <summary>The control that receives typed text and editing keys.</summary>
    public IKeyboardFocusable? Focused { get; private set; }

    /// <summary>
    /// Whether the focus came from the keyboard (Tab), so the focused control shows its ring.
    /// A press of the pointer moves the focus without a ring.
    /// </summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Colours of the focus ring: a dark inner line and a white outer one, so it shows on any background.</summary>
    public static readonly Color32 FocusRingInner = new(20, 24, 32);
    public static readonly Color32 FocusRingOuter = new(255, 255, 255);

    /// <summary>Layout units the ring stands off the control, and the width of each of its two lines.</summary>
    public const float FocusRingGap = 8f;
    public const float FocusRingLine = 6f;

    internal void BeginHitList() => building.Clear();

    internal void AddHit(IHitArea area, Component owner, (Vector2 C, Vector2 S)? clip)
    {
        building.Add((area, owner, clip));
    }

    internal void Reset()
    {
        pressTarget = clickTarget = dragTarget = null;
        dragging = false;
        Focused = null;
        FocusVisible = false;
        hits.Clear();
        building.Clear();
    }

    /// <summary>Layer whose colliders the pointer passes through (as physics ray casts skip "Ignore Raycast").</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>The topmost object whose hit area contains the world point, or null.</summary>
    public SceneObject? HitTest(Vector2 world)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var (area, owner, clip) = hits[i];
            if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy) continue;
            if (area is BoxCollider && owner.Owner.Layer == IgnoreRaycastLayer) continue;
            if (clip is { } c && (MathF.Abs(world.X - c.C.X) > c.S.X / 2 || MathF.Abs(world.Y - c.C.Y) > c.S.Y / 2)) continue;
            if (area.Contains(world)) return owner.Owner;
        }
        return null;
    }

    /// <summary>Moves keyboard focus to a control (or clears it).</summary>
    public void SetFocus(IKeyboardFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    /// <summary>Drops the focus of a control that is going away, without calling it back.</summary>
    internal void ForgetFocus(IKeyboardFocusable target)
    {
        if (ReferenceEquals(Focused, target)) Focused = null;
    }

    /// <summary>Moves focus to the next focusable control in drawing order (Tab).</summary>
    public void FocusNext() => MoveFocus(1);

    /// <summary>Moves focus to the previous focusable control in drawing order (Shift+Tab).</summary>
    public void FocusPrevious() => MoveFocus(-1);

    /// <summary>
    /// The controls that take the focus, in the order the last frame drew them. A control that
    /// something drawn over it hides (a dialog's blocker, a side menu) is left out, so the keys
    /// stay on what the eye and the pointer can reach.
    /// </summary>
    public IReadOnlyList<IKeyboardFocusable> FocusOrder()
    {
        var all = new List<IKeyboardFocusable>();
        foreach (var h in hits)
        {
            if (h.Owner.IsDestroyed) continue;
            if (Handler<IKeyboardFocusable>(h.Owner.Owner) is IKeyboardFocusable f && f is Component c
                && !c.IsDestroyed && c.Owner.ActiveInHierarchy && f.AcceptsFocus && !all.Contains(f) && Reachable(c))
                all.Add(f);
        }
        return all;
    }

    private bool Reachable(Component c)
    {
        var top = HitTest(c.Owner.WorldRect.Center);
        return top != null && IsSelfOrAncestor(c.Owner, top);
    }

    private void MoveFocus(int step)
    {
        var all = FocusOrder();
        if (all.Count == 0) return;
        var i = Focused == null ? -1 : IndexOf(all, Focused);
        if (i < 0) i = step > 0 ? -1 : 0;
        SetFocus(all[((i + step) % all.Count + all.Count) % all.Count]);
        FocusVisible = true;
    }

    /// <summary>Gives a control the focus as the keyboard would, with its ring (a list opened by a key).</summary>
    public void SetFocusFromKeyboard(IKeyboardFocusable target)
    {
        SetFocus(target);
        FocusVisible = true;
    }

    /// <summary>Adds the focus ring around the focused control to the frame, over everything else.</summary>
    internal void DrawFocusRing(DrawList list)
    {
        if (!FocusVisible || Focused is not Component c || c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        var (center, size) = c.Owner.WorldRect;
        var corner = c.Owner.GetComponent<Image>()?.CornerRadius ?? 0;
        var inner = size + new Vector2(2 * FocusRingGap, 2 * FocusRingGap);
        var outer = inner + new Vector2(2 * FocusRingLine, 2 * FocusRingLine);
        list.Outline(center, outer, FocusRingOuter, FocusRingLine, corner + FocusRingGap + FocusRingLine);
        list.Outline(center, inner, FocusRingInner, FocusRingLine, corner + FocusRingGap);
    }

    private static int IndexOf(IReadOnlyList<IKeyboardFocusable> list, IKeyboardFocusable f)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], f)) return i;
        return -1;
    }

    internal void Process(InputState input)
    {
        var world = host.Camera.ScreenToWorld(input.PointerPosition);
        evt.ScreenPosition = input.PointerPosition;
        evt.WorldPosition = world;

        if (input.PointerPressed)
        {
            var target = HitTest(world);
            pressTarget = target;
            pressScreen = input.PointerPosition;
            lastWorld = world;
            evt.PressWorldPosition = world;
            evt.PressTarget = target;
            dragging = false;
            clickTarget = Handler<IPointerClickHandler>(target)?.Owner;
            dragTarget = Handler<IDragHandler>(target)?.Owner;
            var focus = Handler<IKeyboardFocusable>(target) as IKeyboardFocusable;
            SetFocus(focus != null && focus.AcceptsFocus ? focus : null);
            FocusVisible = false;
            var down = Handler<IPointerDownHandler>(target);
            if (down != null) Invoke(down, evt, static (c, e) => ((IPointerDownHandler)c).OnPointerDown(e));
        }
        else if (input.PointerHeld && pressTarget != null)
        {
            if (!dragging && dragTarget != null && Vector2.Distance(pressScreen, input.PointerPosition) >= DragThreshold)
            {
                dragging = true;
                evt.WorldDelta = world - lastWorld;
                lastWorld = world;
                var d = Handler<IDragHandler>(dragTarget);
                if (d != null) Invoke(d, evt, static (c, e) => ((IDragHandler)c).OnBeginDrag(e));
            }
            else if (dragging && world != lastWorld)
            {
                evt.WorldDelta = world - lastWorld;
                lastWorld = world;
                var d = Handler<IDragHandler>(dragTarget);
                if (d != null) Invoke(d, evt, static (c, e) => ((IDragHandler)c).OnDrag(e));
            }
        }
        else if (input.PointerReleased)
        {
            var up = Handler<IPointerUpHandler>(pressTarget);
            if (up != null) Invoke(up, evt, static (c, e) => ((IPointerUpHandler)c).OnPointerUp(e));
            if (dragging)
            {
                evt.WorldDelta = world - lastWorld;
                var d = Handler<IDragHandler>(dragTarget);
                if (d != null) Invoke(d, evt, static (c, e) => ((IDragHandler)c).OnEndDrag(e));
            }
            else if (clickTarget != null && !clickTarget.IsDestroyed)
            {
                var now = HitTest(world);
                if (now != null && IsSelfOrAncestor(clickTarget, now))
                {
                    var click = Handler<IPointerClickHandler>(clickTarget);
                    if (click != null) Invoke(click, evt, static (c, e) => ((IPointerClickHandler)c).OnPointerClick(e));
                }
            }
            pressTarget = clickTarget = dragTarget = null;
            dragging = false;
        }

        if (input.Wheel != 0)
        {
            evt.Wheel = input.Wheel;
            var s = Handler<IScrollHandler>(HitTest(world));
            if (s != null) Invoke(s, evt, static (c, e) => ((IScrollHandler)c).OnScroll(e));
        }

        if (Focused is Component fc && (fc.IsDestroyed || !fc.Owner.ActiveInHierarchy)) Focused = null;
        var handled = Focused;
        if (Focused != null && (input.TypedChars.Count > 0 || input.KeysPressed.Count > 0))
            Invoke((Component)Focused, input, static (c, i) => ((IKeyboardFocusable)c).OnKeyboard(i));
        if (handled is not { HandlesTab: true } && input.KeysPressed.Contains(Key.Tab))
        {
            if (input.Shift) FocusPrevious(); else FocusNext();
        }
        foreach (var k in input.KeysPressed) host.KeyPressed.Invoke(k);
    }

    /// <summary>The hit list of the frame just prepared becomes the one the next frame's input is tested against.</summary>
    internal void CommitHitList()
    {
        hits.Clear();
        hits.AddRange(building);
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static Component? Handler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            if (o.IsDestroyed) return null;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].Enabled) return components[i];
        }
        return null;
    }

    // Handlers get the event as an argument: pointer and keyboard handlers run every frame of a drag or of typing.
    private static void Invoke<TArg>(Component c, TArg arg, Action<Component, TArg> call) => GameHost.RunInContext(c, arg, call);
}
