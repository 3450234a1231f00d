/*
 * Drives a real game host on a headless backend, one frame at a time. Show must come first, since
 * it opens the screen and draws the frame the pointer is tested against. The input helpers then
 * convert layout positions to window pixels, hand the input to the backend and run a frame, so its
 * effects can be checked as soon as they return.
 */
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>A headless host with helpers to press, drag and type in layout coordinates.</summary>
public sealed class EngineTestHost : IDisposable
{
    /// <summary>
    /// At the default size one layout unit is one pixel, with layout (0, 0) at pixel (960, 540).
    /// </summary>
    public EngineTestHost(int width = 1920, int height = 1080)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new GameHost(Backend);
    }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    /// <summary>Registers a screen, opens it and draws one frame so the pointer can hit it.</summary>
    public SceneObject Show(Action<SceneObject> build, string name = "Test")
    {
        Host.RegisterScreen(name, build);
        Host.LoadScreenNow(name);
        Host.RunFrame();
        return Host.ScreenRoot!;
    }

    /// <summary>
    /// Converted at each call, so it follows the camera's current viewport and window size.
    /// </summary>
    public Vector2 ToScreen(Vector2 world) => Host.Camera.WorldToScreen(world);

    public void Press(Vector2 world)
    {
        Backend.SetPointer(ToScreen(world), true);
        Host.RunFrame();
    }

    /// <summary>
    /// The pointer stays down, which makes this a drag step and not a hover.
    /// </summary>
    public void MoveTo(Vector2 world)
    {
        Backend.SetPointer(ToScreen(world), true);
        Host.RunFrame();
    }

    public void Release(Vector2 world)
    {
        Backend.SetPointer(ToScreen(world), false);
        Host.RunFrame();
    }

    public void Click(Vector2 world)
    {
        Press(world);
        Release(world);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        // From (0, 0) to (0, 200) in 5 steps the pointer visits y 40, 80, 120, 160 and 200.
        // Without the float cast the division would give 0 until the last step.
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Key(Key key, bool control = false, bool shift = false)
    {
        Backend.PressKey(key, control, shift);
        Host.RunFrame();
    }

    public void Type(string text)
    {
        Backend.TypeText(text);
        Host.RunFrame();
    }

    public void Wheel(Vector2 world, float amount)
    {
        // The pointer arrives on a frame of its own, so the wheel then turns over what lies at
        // that position.
        Backend.SetPointer(ToScreen(world), false);
        Host.RunFrame();
        Backend.QueueInput(i => i.Wheel = amount);
        Host.RunFrame();
    }

    public static Image Panel(SceneObject parent, string name, float x, float y, float w, float h, Color32? color = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };
        var img = o.AddComponent<Image>();
        img.Color = color ?? Color32.White;
        return img;
    }

    public static Button Button(SceneObject parent, string name, float x, float y, float w, float h, Action onClick)
    {
        // The button sits on the same object as its image, which gives it an area to press.
        var img = Panel(parent, name, x, y, w, h);
        var b = img.Owner.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    public void Dispose() => Host.Dispose();
}
