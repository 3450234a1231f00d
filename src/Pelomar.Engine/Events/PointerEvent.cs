using System.Numerics;

namespace Pelomar.Engine;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; internal set; }

    public Vector2 WorldPosition { get; internal set; }

    /// <summary>World movement since the last drag call.</summary>
    public Vector2 WorldDelta { get; internal set; }

    public Vector2 PressWorldPosition { get; internal set; }

    /// <summary>The object the press landed on.</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>Wheel movement (scroll events).</summary>
    public float Wheel { get; internal set; }
}

/// <summary>Receives the press of the pointer on its object.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives the release of a press that began on its object.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Receives a press and release both on its object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives pointer movement while a press that began on or under its object is held.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>Receives wheel movement over its object.</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A component that takes keyboard input while it has the focus.</summary>
public interface IKeyboardFocusable
{
    void OnFocus();
    void OnBlur();
    void OnKeyboard(InputState input);

    /// <summary>Whether the control takes the focus now (false while it is not interactable).</summary>
    bool AcceptsFocus => true;

    /// <summary>Whether the control moves the focus on Tab itself (text fields); otherwise the event system does.</summary>
    bool HandlesTab => false;
}

/// <summary>An area of the screen that the pointer can hit.</summary>
public interface IHitArea
{
    bool Contains(Vector2 worldPoint);
}
