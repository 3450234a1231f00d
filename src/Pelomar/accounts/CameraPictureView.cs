using System.Numerics;
using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Accounts;

/// <summary>
/// Draws the newest camera picture into a rectangle given in screen pixels (origin top left),
/// scaled to fit with its shape kept. The picture goes into one texture that is refilled only
/// when a new frame has arrived.
/// </summary>
public sealed class CameraPictureView : Component, IRenderable
{
    private Texture2D? texture;
    private long shown = -1;

    /// <summary>Where to draw, in screen pixels from the top left.</summary>
    public (int X, int Y, int Width, int Height) ScreenRect { get; set; }

    public Texture2D? Texture => texture;

    /// <summary>Copies a newer frame into the texture (main thread).</summary>
    public void Show(CameraFrame? frame)
    {
        if (frame == null || frame.Sequence == shown) return;
        if (texture == null || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture?.Dispose();
            texture = new Texture2D(frame.Width, frame.Height);
            texture.Name = "camera";
        }
        Buffer.BlockCopy(frame.Rgba, 0, texture.Data, 0, frame.Rgba.Length);
        texture.MarkDirty(new PixelRect(0, 0, frame.Width, frame.Height));
        texture.Apply();
        shown = frame.Sequence;
    }

    public void Clear()
    {
        texture?.Dispose();
        texture = null;
        shown = -1;
    }

    public void Render(DrawList list)
    {
        var t = texture;
        var (x, y, w, h) = ScreenRect;
        if (t == null || t.IsDisposed || w <= 0 || h <= 0) return;
        var screenH = Host.ScreenHeight;
        // Screen pixels from the top left to world units through the main camera.
        var a = Host.Camera.ScreenToWorld(new Vector2(x, screenH - y));
        var b = Host.Camera.ScreenToWorld(new Vector2(x + w, screenH - (y + h)));
        var centre = (a + b) / 2;
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(a.Y - b.Y));
        var aspect = t.Width / (float)t.Height;
        size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        list.Texture(t, new PixelRect(0, 0, t.Width, t.Height), centre, size, Color32.White);
    }

    protected override void OnDestroy() => Clear();
}
