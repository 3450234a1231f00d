using System.Numerics;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;

namespace Pelomar.Bench.Window;

/// <summary>
/// The real raylib window with the scripted run's input laid over the polled input: the pointer,
/// presses, typed text and keys come from the script, one step per frame, as a person's would
/// arrive through the window. Everything else (drawing, uploads, read-back) is the window's own.
/// </summary>
public sealed class ScriptedInput(RaylibBackend window) : IPlatformBackend
{
    private readonly Queue<Action<InputState>> steps = new();
    private Vector2 pointer;
    private bool held;

    public RaylibBackend Window { get; } = window;

    /// <summary>Frame time of the last input step, in the window's clock.</summary>
    public double LastInputTime { get; private set; }

    public bool Idle => steps.Count == 0;

    public int ScreenWidth => Window.ScreenWidth;

    public int ScreenHeight => Window.ScreenHeight;

    public bool ShouldClose => Window.ShouldClose;

    public double Time => Window.Time;

    public IAudioBackend Audio => Window.Audio;

    public void Pointer(Vector2 screen, bool down) => steps.Enqueue(_ => { pointer = screen; held = down; });

    public void Type(string text) => steps.Enqueue(i => { foreach (var r in text.EnumerateRunes()) i.TypedChars.Add(r.Value); });

    public void Key(Key key) => steps.Enqueue(i => i.KeysPressed.Add(key));

    public void PollInput(InputState input)
    {
        Window.PollInput(input);
        if (steps.Count > 0)
        {
            steps.Dequeue()(input);
            LastInputTime = Window.Time;
        }
        input.PointerPosition = pointer;
        input.PointerHeld = held;
    }

    public void RestFrame() => Window.RestFrame();

    /// <summary>The window's wait for events, but none while script steps are still to be taken.</summary>
    public void WaitForEvents(double? timeoutSeconds)
    {
        if (steps.Count == 0) Window.WaitForEvents(timeoutSeconds);
    }

    public void Wake() => Window.Wake();

    public void Render(DrawList list, Camera camera) => Window.Render(list, camera);

    public Texture2D ReadScreen(int x, int y, int width, int height) => Window.ReadScreen(x, y, width, height);

    public Vector2 MeasureText(string text, float fontSize) => Window.MeasureText(text, fontSize);

    public float MeasureAdvance(int codepoint, float fontSize) => Window.MeasureAdvance(codepoint, fontSize);

    public string GetClipboardText() => Window.GetClipboardText();

    public void SetClipboardText(string text) => Window.SetClipboardText(text);

    public void ReleaseTexture(Texture2D texture) => Window.ReleaseTexture(texture);

    public void OpenUrl(string url) { }

    public void Dispose() => Window.Dispose();
}
