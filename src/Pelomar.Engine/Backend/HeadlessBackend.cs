using System.Numerics;

namespace Pelomar.Engine;

/// <summary>
/// A backend with no window, for tests: a fixed screen size, frame time that advances by a
/// fixed step each frame, input injected by the test, the last frame's draw commands kept for
/// inspection, and silent audio.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<InputState>> inputSteps = new();
    private readonly List<DrawCommand> lastFrame = new();
    private string clipboard = "";
    private bool pointerHeld;
    private Vector2 pointer;

    public HeadlessBackend(int width = 1920, int height = 1080)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool ShouldClose { get; set; }

    /// <summary>Seconds of frame time added by each frame.</summary>
    public double FrameStep { get; set; } = 1.0 / 60;

    public double Time { get; private set; }

    /// <summary>Moves the clock without running a frame (the next frame sees the jump).</summary>
    public void AdvanceTime(double seconds) => Time += seconds;

    public IAudioBackend Audio { get; } = new SilentAudio();

    /// <summary>URLs the application asked to open.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Draw commands of the last rendered frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => lastFrame;

    /// <summary>Texts drawn in the last frame.</summary>
    public IEnumerable<string> DrawnTexts => lastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    /// <summary>Pixel rectangles uploaded per texture since the last call (for dirty-rectangle checks).</summary>
    public List<(Texture2D Texture, PixelRect Rect)> Uploads { get; } = new();

    public void PollInput(InputState input)
    {
        Time += FrameStep;
        if (inputSteps.Count > 0) inputSteps.Dequeue()(input);
        input.PointerHeld = pointerHeld;
        input.PointerPosition = pointer;
    }

    /// <summary>Queues the pointer state (window pixels, origin bottom left) for the next frame.</summary>
    public void SetPointer(Vector2 screen, bool held) => inputSteps.Enqueue(_ => { pointer = screen; pointerHeld = held; });

    /// <summary>Queues a change of the frame's input for the next frame.</summary>
    public void QueueInput(Action<InputState> step) => inputSteps.Enqueue(step);

    public void TypeText(string text) => inputSteps.Enqueue(i => { foreach (var r in text.EnumerateRunes()) i.TypedChars.Add(r.Value); });

    public void PressKey(Key key, bool control = false, bool shift = false) =>
        inputSteps.Enqueue(i => { i.KeysPressed.Add(key); i.Control = control; i.Shift = shift; });

    public void Render(DrawList list, Camera camera)
    {
        lastFrame.Clear();
        foreach (ref readonly var c in list.Commands)
        {
            lastFrame.Add(c);
            if (c.Kind == DrawKind.Texture && c.Texture != null)
            {
                var r = c.Texture.TakePendingUpload();
                if (!r.IsEmpty) Uploads.Add((c.Texture, r));
            }
        }
    }

    public Texture2D ReadScreen(int x, int y, int width, int height)
    {
        var t = new Texture2D(width, height, TextureFormat.RGB24);
        t.Fill(Color32.White);
        return t;
    }

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text;

    public void ReleaseTexture(Texture2D texture) { }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Dispose() { }

    private sealed class SilentAudio : IAudioBackend
    {
        private readonly Dictionary<AudioClip, double> playingUntil = new();

        public bool IsReady => false;

        public AudioClip? LoadClip(byte[] data, string name) => data.Length == 0 ? null : new AudioClip(name, null, 1.0);

        public void Play(AudioClip clip) => playingUntil[clip] = double.MaxValue;

        public void Stop(AudioClip clip) => playingUntil.Remove(clip);

        public bool IsPlaying(AudioClip clip) => playingUntil.ContainsKey(clip);
    }
}
