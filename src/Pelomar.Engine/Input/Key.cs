namespace Pelomar.Engine;

/// <summary>Keys the engine reacts to (editing, navigation and shortcuts).</summary>
public enum Key
{
    None, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Enter, Escape,
    A, C, V, X, Y, Z, PageUp, PageDown, Space,
}
