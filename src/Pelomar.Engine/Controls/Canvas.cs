namespace Pelomar.Engine;

/// <summary>
/// Marks the root of a screen's user interface. Banners and dialogs are created under it.
/// Its object's horizontal scale is the layout scaler's factor (1 in the reference layout).
/// </summary>
public sealed class Canvas : Component
{
    public float ScaleFactor => Owner.LocalScale.X;
}
