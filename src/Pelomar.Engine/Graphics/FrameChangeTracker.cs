namespace Pelomar.Engine;

/// <summary>
/// Tells whether a frame's picture differs from the previous frame's, by comparing the draw
/// commands (texture pixels by the texture's version), the camera's viewport and colours, and
/// the window size. Anything that changes what is seen goes through these, so a control that
/// animates or changes needs no flag of its own: a changed label, a moving caret, a tween or a
/// stroke applied to a canvas texture all show here. The copy of the last commands is reused,
/// so a frame's comparison allocates nothing once the list has reached its size.
/// </summary>
internal sealed class FrameChangeTracker
{
    private DrawCommand[] previous = new DrawCommand[256];
    private int[] previousVersions = new int[256];
    private int previousCount = -1;
    private (float, float, float, float) viewport;
    private Color32 background;
    private Color32 bands;
    private Color32? farBand;
    private (int, int) size;
    private System.Numerics.Vector2 layout;

    /// <summary>Records this frame's picture and returns true when it differs from the last one recorded.</summary>
    public bool Update(DrawList list, Camera camera, int width, int height)
    {
        var changed = previousCount != list.Count;
        var vp = camera.PixelViewport;
        if (vp != viewport || camera.BackgroundColor != background || camera.BandColor != bands || camera.FarBandColor != farBand || size != (width, height) || camera.Size != layout)
        {
            changed = true;
            viewport = vp;
            background = camera.BackgroundColor;
            bands = camera.BandColor;
            farBand = camera.FarBandColor;
            size = (width, height);
            layout = camera.Size;
        }
        var commands = list.Commands;
        if (previous.Length < commands.Length)
        {
            previous = new DrawCommand[Math.Max(commands.Length, previous.Length * 2)];
            previousVersions = new int[previous.Length];
            changed = true;
        }
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var version = c.Texture?.Version ?? 0;
            if (!changed)
            {
                ref readonly var p = ref previous[i];
                if (!Same(in c, in p) || version != previousVersions[i] || (c.Texture != null && c.Texture.HasPendingUpload))
                    changed = true;
            }
            previous[i] = c;
            previousVersions[i] = version;
        }
        // Drop references past the end so textures and texts of earlier frames can be collected.
        if (previousCount > commands.Length) Array.Clear(previous, commands.Length, previousCount - commands.Length);
        previousCount = commands.Length;
        return changed;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.Size == b.Size && a.Color == b.Color
        && ReferenceEquals(a.Texture, b.Texture) && (a.Texture == null || !a.Texture.IsDisposed)
        && a.Source == b.Source && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap
        && a.CornerRadius == b.CornerRadius && a.Thickness == b.Thickness && a.Rotation == b.Rotation
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}
