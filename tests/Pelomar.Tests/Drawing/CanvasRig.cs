using System.Numerics;
using Pelomar.Engine;
using Pelomar.Tests.Support;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>
/// A headless 1920 x 1080 screen holding one paint canvas where the worksheet page lies, with
/// helpers to drive the pointer in page pixels (origin bottom left of the page).
/// </summary>
public sealed class CanvasRig : IDisposable
{
    /// <param name="twoLayers">A second canvas under the first on the same spot (both take strokes, as with the eraser).</param>
    /// <param name="history">Memory bound of the page history the canvases record into.</param>
    /// <param name="pen">The pen the canvases paint with (default: the app's).</param>
    public CanvasRig(bool twoLayers = false, long history = DrawingHistory.DefaultMaxBytes, Pelomar.Core.Pen? pen = null)
    {
        App = new AppTestHost();
        pen ??= App.Services.Pen;
        App.Host.RegisterScreen("CanvasTest", root =>
        {
            var canvasRoot = Pelomar.Core.Ui.CanvasRoot(root);
            Texture = new Texture2D(1520, 980);
            var o = new SceneObject("Drawable", canvasRoot) { LocalPosition = new Vector3(0, 50, -10), LocalScale = new Vector3(100, 100, 100) };
            o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture);
            o.AddComponent<BoxCollider>().Size = new Vector2(15.2f, 9.8f);
            Canvas = o.AddComponent(new Drawable(pen, App.Services.Sounds));
            if (twoLayers)
            {
                Lower = new Texture2D(1520, 980);
                var b = new SceneObject("Drawable_Bottom", canvasRoot) { LocalPosition = new Vector3(0, 50, -9), LocalScale = new Vector3(100, 100, 100) };
                b.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Lower);
                b.AddComponent<BoxCollider>().Size = new Vector2(15.2f, 9.8f);
                LowerCanvas = b.AddComponent(new Drawable(pen, App.Services.Sounds));
            }
        });
        App.Host.LoadScreenNow("CanvasTest");
        App.RunFrames(1);
        Canvas.recorder = Recorder;
        Recorder.Track(Texture);
        if (LowerCanvas != null)
        {
            LowerCanvas.recorder = Recorder;
            Recorder.Track(Lower!);
        }
        History = new DrawingHistory(history);
        Recorder.Begin(History);
    }

    public PaintRecorder Recorder { get; } = new();

    public DrawingHistory History { get; private set; } = null!;

    public Texture2D? Lower { get; private set; }

    public Drawable? LowerCanvas { get; private set; }

    public AppTestHost App { get; }

    public Texture2D Texture { get; private set; } = null!;

    public Drawable Canvas { get; private set; } = null!;

    /// <summary>Window position of a page pixel's centre on the 1920 x 1080 window.</summary>
    public static Vector2 Screen(float px, float py) => new(px + 200.5f, py + 100.5f);

    /// <summary>Runs one frame with the pointer at the page pixel, held or not.</summary>
    public void Frame(float px, float py, bool held)
    {
        App.Backend.SetPointer(Screen(px, py), held);
        App.RunFrames(1);
    }

    public void Tap(float px, float py)
    {
        Frame(px, py, true);
        Frame(px, py, false);
    }

    /// <summary>Presses at the first point, moves through the others one frame each, then releases.</summary>
    public void Drag(params (float X, float Y)[] points)
    {
        foreach (var p in points) Frame(p.X, p.Y, true);
        var last = points[^1];
        Frame(last.X, last.Y, false);
    }

    public Color32 Pixel(int x, int y) => Texture.GetPixel(x, y);

    public int PaintedCount()
    {
        var n = 0;
        for (var i = 3; i < Texture.Data.Length; i += 4) if (Texture.Data[i] != 0) n++;
        return n;
    }

    public void Dispose() => App.Dispose();
}
