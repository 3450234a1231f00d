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
    private Dictionary<int, Vector2> touches = new();
    private readonly Dictionary<int, Vector2> lastTouches = new();

    private (float X, float Y, float W, float H) lastViewport;
    private float lastPixelsPerUnit = 1;
    private Color32 lastBackground = Color32.White;
    private Color32 lastBands = Color32.Black;
    private Color32? lastFarBand;
    private (float X, float Y, float W, float H) lastFarRect;
    private byte[]? lastScreen;

    public HeadlessBackend(int width = 1920, int height = 1080)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Audio = new SilentAudio(this);
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool ShouldClose { get; set; }

    /// <summary>Seconds of frame time added by each frame.</summary>
    public double FrameStep { get; set; } = 1.0 / 60;

    public double Time { get; private set; }

    /// <summary>Moves the clock without running a frame (the next frame sees the jump).</summary>
    public void AdvanceTime(double seconds) => Time += seconds;

    public IAudioBackend Audio { get; }

    /// <summary>How many clips are loaded and not unloaded (what a real device would hold in memory).</summary>
    public int ClipsHeld => ((SilentAudio)Audio).Held;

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
        foreach (var (id, pos) in touches)
        {
            var phase = !lastTouches.TryGetValue(id, out var before) ? TouchPhase.Began : before == pos ? TouchPhase.Stationary : TouchPhase.Moved;
            input.Touches.Add(new Touch(id, pos, phase == TouchPhase.Began ? Vector2.Zero : pos - before, phase));
        }
        foreach (var (id, pos) in lastTouches)
            if (!touches.ContainsKey(id)) input.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        lastTouches.Clear();
        foreach (var (id, pos) in touches) lastTouches[id] = pos;
    }

    /// <summary>
    /// Queues the fingers on the screen (id and window position) for the next frame; they stay
    /// down until set again. The first finger also drives the primary pointer, as on a touch screen.
    /// </summary>
    public void SetTouches(params (int Id, Vector2 Position)[] fingers) => inputSteps.Enqueue(_ =>
    {
        touches = fingers.ToDictionary(f => f.Id, f => f.Position);
        pointerHeld = fingers.Length > 0;
        if (fingers.Length > 0) pointer = fingers[0].Position;
    });

    /// <summary>Queues the pointer state (window pixels, origin bottom left) for the next frame.</summary>
    public void SetPointer(Vector2 screen, bool held) => inputSteps.Enqueue(_ => { pointer = screen; pointerHeld = held; });

    /// <summary>Queues one frame in which the held pointer went through the positions (window pixels), ending at the last.</summary>
    public void SetPointerPath(IReadOnlyList<Vector2> path) => inputSteps.Enqueue(i =>
    {
        i.PointerPath.AddRange(path);
        pointer = path[^1];
        pointerHeld = true;
    });

    /// <summary>Queues a change of the frame's input for the next frame.</summary>
    public void QueueInput(Action<InputState> step) => inputSteps.Enqueue(step);

    public void TypeText(string text) => inputSteps.Enqueue(i => { foreach (var r in text.EnumerateRunes()) i.TypedChars.Add(r.Value); });

    public void PressKey(Key key, bool control = false, bool shift = false) =>
        inputSteps.Enqueue(i => { i.KeysPressed.Add(key); i.Control = control; i.Shift = shift; });

    /// <summary>Frames drawn so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Frames that had nothing new to draw and rested instead.</summary>
    public int RestCount { get; private set; }

    public void RestFrame() => RestCount++;

    /// <summary>The timeouts the host waited with (null: none), in order. The wait itself returns at once.</summary>
    public List<double?> Waits { get; } = new();

    public void WaitForEvents(double? timeoutSeconds) => Waits.Add(timeoutSeconds);

    public void Render(DrawList list, Camera camera)
    {
        RenderCount++;
        lastFrame.Clear();
        lastViewport = camera.PixelViewport;
        lastPixelsPerUnit = camera.PixelsPerUnit;
        lastBackground = camera.BackgroundColor;
        lastBands = camera.BandColor;
        lastFarBand = camera.FarBandColor;
        lastFarRect = camera.BandRects.Far;
        lastScreen = null;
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

    /// <summary>
    /// Reads a rectangle of the last frame, drawn by a software rasterizer: bands, background,
    /// rectangles and textures exactly; text as one block per character. Outside the screen reads black.
    /// </summary>
    public Texture2D ReadScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Read-back size must be positive.");
        lastScreen ??= new SoftwareRasterizer(MeasureAdvance).Draw(lastFrame, ScreenWidth, ScreenHeight, lastViewport, lastPixelsPerUnit, lastBackground, lastBands, lastFarBand, lastFarRect);
        var t = new Texture2D(width, height, TextureFormat.RGB24);
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            if (sy < 0 || sy >= ScreenHeight) continue;
            var x0 = Math.Max(0, x);
            var x1 = Math.Min(ScreenWidth, x + width);
            if (x1 <= x0) continue;
            Array.Copy(lastScreen, (sy * ScreenWidth + x0) * 3, t.Data, (row * width + (x0 - x)) * 3, (x1 - x0) * 3);
        }
        t.MarkDirty(new PixelRect(0, 0, width, height));
        t.Apply();
        return t;
    }

    private TrueTypeMetrics[]? fonts;

    /// <summary>
    /// Measures text with real font files (the first that has a glyph wins, as in the window)
    /// instead of the fixed advances, so layouts match the window's.
    /// </summary>
    public void UseFonts(params string[] fontFiles) => fonts = fontFiles.Select(f => TrueTypeMetrics.Load(File.ReadAllBytes(f))).ToArray();

    /// <summary>
    /// Advance of a character in layout units: from the fonts given to <see cref="UseFonts"/>, or else
    /// half the font size for most characters and the full size for wide (CJK) ones.
    /// </summary>
    public float MeasureAdvance(int codepoint, float fontSize)
    {
        if (codepoint == '\n') return 0;
        if (fonts != null)
            foreach (var f in fonts)
                if (f.HasGlyph(codepoint)) return f.Advance(codepoint, fontSize);
        return TextLayout.IsIdeograph(codepoint) || (codepoint >= 0x1100 && codepoint <= 0x115F) ? fontSize : fontSize * 0.5f;
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        var lines = TextLayout.Layout(text, fontSize, 0, false, MeasureAdvance);
        var w = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new Vector2(w, Math.Max(1, lines.Count) * fontSize * TextLayout.LineSpacing);
    }

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text;

    public void ReleaseTexture(Texture2D texture) { }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Dispose() { }

    /// <summary>Plays nothing, but a played clip reports playing for its length of frame time, as a real device would.</summary>
    private sealed class SilentAudio : IAudioBackend
    {
        private readonly HeadlessBackend owner;
        private readonly Dictionary<AudioClip, double> playingUntil = new();
        private readonly HashSet<AudioClip> held = new();

        public SilentAudio(HeadlessBackend owner) => this.owner = owner;

        public int Held { get { lock (held) return held.Count; } }

        public bool IsReady => false;

        public AudioClip? LoadClip(byte[] data, string name)
        {
            if (data.Length == 0) return null;
            var clip = new AudioClip(name, null, WavInfo.LengthSeconds(data) ?? 1.0);
            lock (held) held.Add(clip);
            return clip;
        }

        public void Unload(AudioClip clip)
        {
            Stop(clip);
            lock (held) held.Remove(clip);
        }

        public PlayLog Played { get; } = new();

        public void Play(AudioClip clip)
        {
            Played.Add(clip.Name);
            lock (playingUntil) playingUntil[clip] = owner.Time + clip.LengthSeconds;
        }

        public void Stop(AudioClip clip) { lock (playingUntil) playingUntil.Remove(clip); }

        public bool IsPlaying(AudioClip clip) { lock (playingUntil) return playingUntil.TryGetValue(clip, out var until) && owner.Time < until; }
    }
}
