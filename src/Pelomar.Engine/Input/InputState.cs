using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// The input of one frame: the primary pointer (mouse button 0 or the first touch), touches,
/// the wheel, typed text and editing keys. Positions are window pixels, origin bottom left.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>
    /// Where the held pointer went since the last frame (also in the frame it was let go), oldest first (the last is normally
    /// <see cref="PointerPosition"/>). Empty when the platform gave only the frame's position.
    /// </summary>
    public List<Vector2> PointerPath { get; } = new();

    public bool PointerWasHeld { get; private set; }

    public bool PointerPressed => PointerHeld && !PointerWasHeld;

    public bool PointerReleased => !PointerHeld && PointerWasHeld;

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel { get; set; }

    public List<Touch> Touches { get; } = new();

    /// <summary>Text typed this frame, as Unicode code points.</summary>
    public List<int> TypedChars { get; } = new();

    /// <summary>Editing keys pressed this frame (repeats included), in order.</summary>
    public List<Key> KeysPressed { get; } = new();

    public bool Control { get; set; }

    public bool Shift { get; set; }

    /// <summary>Whether Enter or Space is held down now (a press-and-hold from the keyboard).</summary>
    public bool ConfirmKeyHeld { get; set; }

    public bool WindowFocused { get; set; } = true;

    /// <summary>True when parts of the window were uncovered since the last frame: the window system lost them, so the picture is drawn again.</summary>
    public bool WindowExposed { get; set; }

    public bool KeyPressed(Key key) => KeysPressed.Contains(key);

    /// <summary>Starts a new frame: keeps the held state for edge detection, clears per-frame lists.</summary>
    internal void BeginFrame()
    {
        PointerWasHeld = PointerHeld;
        Wheel = 0;
        TypedChars.Clear();
        KeysPressed.Clear();
        Touches.Clear();
        PointerPath.Clear();
        // Modifiers are polled each frame; a test's Ctrl press does not leak into later frames.
        Control = false;
        Shift = false;
        WindowExposed = false;
    }
}
