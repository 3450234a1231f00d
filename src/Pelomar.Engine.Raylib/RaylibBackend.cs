using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// The engine's window through raylib: a resizable (or fixed, or full-screen) window, the
/// camera viewport with bands around it, GPU copies of textures that upload only their changed
/// rectangle, rectangles, text in the shipped fonts, clipping, mouse, touch and keyboard input,
/// the clipboard, audio and read-back of the drawn screen. raylib's window is process-global:
/// one backend at a time, used from the thread that created it.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static int openCount;

    private readonly RaylibBackendOptions options;
    private readonly RaylibFonts fonts;
    private readonly RaylibAudio audio;
    private readonly List<(WeakReference<Texture2D> Owner, RTexture Gpu)> gpuTextures = new();
    private readonly List<RTexture> releaseQueue = new();
    private readonly Dictionary<int, Vector2> lastTouches = new();
    // Reused every input poll, so a frame's touch bookkeeping allocates nothing.
    private readonly HashSet<int> touchesSeen = new();
    private readonly List<int> touchesGone = new();
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private byte[] uploadBuffer = Array.Empty<byte>();
    private bool frameOpen;
    private bool disposed;
    private int lastWidth;
    private int lastHeight;
    private long frames;
    private DrawList? lastList;
    private Camera? lastCamera;

    /// <summary>Frames polled so far.</summary>
    public long FrameCount => frames;

    /// <summary>Questions the pointer sampler asked the X server so far (it asks only while a button is held).</summary>
    public long PointerQueries => sampler?.Queries ?? 0;

    /// <summary>Input polls that found parts of the window uncovered (each asks for the picture to be drawn again).</summary>
    public long Exposures { get; private set; }

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with the reason when no window can be opened here.</summary>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ??= new RaylibBackendOptions();
        var problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException("Cannot open the window: " + problem);
        if (Interlocked.CompareExchange(ref openCount, 1, 0) != 0)
            throw new InvalidOperationException("A raylib window is already open in this process; close it first.");
        // Work that needs no window runs on workers while the window opens (the largest part of
        // start-up): the icon's decode, the glyphs of the Latin set and the audio device.
        var iconPixels = Task.Run(() => DecodeIcon(options.IconPath));
        var fontsReady = Task.Run(() =>
        {
            var f = new RaylibFonts(ResolveFontDirectory(options), options.PrimaryFont, options.FallbackFont, options.GlyphSize);
            f.Prepare();
            return f;
        });
        try
        {
            RL.SetTraceLogLevel(options.VerboseRaylibLog || Environment.GetEnvironmentVariable("PELOMAR_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning);
            audio = new RaylibAudio(options.EnableAudio);
            var flags = options.VSync ? ConfigFlags.VSyncHint : 0;
            if (options.Resizable && !options.Fullscreen) flags |= ConfigFlags.ResizableWindow;
            if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
            RL.SetConfigFlags(flags);
            RL.InitWindow(options.Fullscreen ? 0 : Math.Max(1, options.Width), options.Fullscreen ? 0 : Math.Max(1, options.Height), options.Title);
            if (!RL.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window (no usable OpenGL 3.3 context).");
            RL.SetExitKey(KeyboardKey.Null);
            if (options.Resizable) RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
            // The frame rate is kept here rather than by raylib, so the pointer can be read
            // between frames while it is held (see WaitForNextFrame).
            SetIcon(iconPixels.GetAwaiter().GetResult());
            keepsPicture = BackBufferKept();
            sampler = X11PointerSampler.TryStart();
            exposeWatch = X11ExposeWatch.TryStart();
            if (exposeWatch != null) wake = X11WindowWake.TryStart(exposeWatch.Window);
            fonts = fontsReady.GetAwaiter().GetResult();
            lastWidth = ScreenWidth;
            lastHeight = ScreenHeight;
        }
        catch
        {
            audio?.Dispose();
            if (RL.IsWindowReady()) RL.CloseWindow();
            Interlocked.Exchange(ref openCount, 0);
            throw;
        }
    }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    public bool ShouldClose => disposed || closeRequested || RL.WindowShouldClose();

    // Raylib forgets a close request at the next poll, and the input is polled several times a frame.
    private bool closeRequested;

    public double Time => RL.GetTime();

    public IAudioBackend Audio => audio;

    /// <summary>Raised from input polling when the window's size changed, with the new width and height.</summary>
    public event Action<int, int>? ScreenSizeChanged;

    /// <summary>Number of font atlas rebuilds so far (new characters appeared).</summary>
    public int FontReloads => fonts.ReloadCount;

    /// <summary>Number of GPU textures alive.</summary>
    public int GpuTextureCount => gpuTextures.Count;

    /// <summary>Resizes the window (pixels); the size change is seen at the next input poll.</summary>
    public void SetWindowSize(int width, int height) => RL.SetWindowSize(width, height);

    public void ToggleFullscreen() => RL.ToggleFullscreen();

    public void SetTitle(string title) => RL.SetWindowTitle(title);

    /// <summary>
    /// Brings the window in front of the others and gives it the keyboard: restored first when
    /// it was minimised. Called on the thread that owns the window.
    /// </summary>
    public void BringToFront()
    {
        if (disposed) return;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
    }

    public void PollInput(InputState input)
    {
        // The previous frame is presented here, after its end-of-frame waiters could read it back.
        if (frameOpen) { RL.EndDrawing(); frameOpen = false; }
        else RL.PollInputEvents();
        frames++;
        Gather();
        WaitForNextFrame();

        var w = ScreenWidth;
        var h = ScreenHeight;
        if (w != lastWidth || h != lastHeight)
        {
            lastWidth = w;
            lastHeight = h;
            ScreenSizeChanged?.Invoke(w, h);
        }

        input.WindowFocused = RL.IsWindowFocused();
        if (exposeWatch?.Poll(sync: waited) == true)
        {
            Exposures++;
            input.WindowExposed = true;
        }
        var touchCount = RL.GetTouchPointCount();
        input.Touches.Clear();
        var seen = touchesSeen;
        seen.Clear();
        for (var i = 0; i < touchCount; i++)
        {
            var id = RL.GetTouchPointId(i);
            var p = RL.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            seen.Add(id);
            if (lastTouches.TryGetValue(id, out var before))
                input.Touches.Add(new Touch(id, pos, pos - before, pos == before ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                input.Touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            lastTouches[id] = pos;
        }
        touchesGone.Clear();
        foreach (var id in lastTouches.Keys)
            if (!seen.Contains(id)) touchesGone.Add(id);
        foreach (var gone in touchesGone)
        {
            input.Touches.Add(new Touch(gone, lastTouches[gone], Vector2.Zero, TouchPhase.Ended));
            lastTouches.Remove(gone);
        }

        var mouse = RL.GetMousePosition();
        var mouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        if (!mouseDown && touchCount > 0)
        {
            var t = RL.GetTouchPosition(0);
            input.PointerPosition = new Vector2(t.X, h - t.Y);
            input.PointerHeld = true;
        }
        else
        {
            input.PointerPosition = new Vector2(mouse.X, h - mouse.Y);
            input.PointerHeld = mouseDown;
        }
        input.Wheel = between.Wheel;
        // The sampler's positions where there is one (it reads the pointer while frames are
        // drawn too), otherwise those of the polls in the frame's wait.
        sampled.Clear();
        if (sampler != null)
        {
            sampler.Drain(sampled);
            var at = RL.GetWindowPosition();
            for (var i = 0; i < sampled.Count; i++) sampled[i] -= at;
        }
        var path = sampled.Count > 0 ? sampled : between.Path;
        // The frame the button is let go keeps the moves made before it, so a stroke ends where it was let go.
        if ((input.PointerHeld || input.PointerWasHeld) && path.Count > 0)
        {
            foreach (var p in path) input.PointerPath.Add(new Vector2(p.X, h - p.Y));
            if (path[^1] != new Vector2(input.PointerPosition.X, h - input.PointerPosition.Y)) input.PointerPath.Add(input.PointerPosition);
        }

        // A modifier counts when it was down at any poll of the frame: a quick Ctrl+Z can be
        // released again before the frame ends.
        input.Control = between.Control;
        input.Shift = between.Shift;
        input.ConfirmKeyHeld = RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter) || RL.IsKeyDown(KeyboardKey.Space);

        input.TypedChars.AddRange(between.Chars);
        input.KeysPressed.AddRange(between.Keys);
        // What a wait for events brought before this poll was gathered with it; from here on the next frame's.
        between.Clear();
        waited = false;
    }

    /// <summary>
    /// Waits in the window library until an event arrives for the window (input, an exposure, a
    /// change of focus or size), <see cref="Wake"/> is called or the timeout has passed. Where the
    /// window cannot be woken (no X11) it returns at once and frames keep their pace.
    /// </summary>
    public void WaitForEvents(double? timeoutSeconds)
    {
        if (disposed || frameOpen || wake == null) return;
        if (timeoutSeconds is { } t) wake.SendIn(t);
        // raylib waits in its input poll while event waiting is on; it is on only here, so a
        // drawn frame's buffer swap (which polls too) never waits.
        RL.EnableEventWaiting();
        RL.PollInputEvents();
        RL.DisableEventWaiting();
        wake.Cancel();
        waited = true;
        Waits++;
        Gather();
    }

    /// <summary>Ends a wait for events under way, or the next one. Safe from any thread.</summary>
    public void Wake() => wake?.Send();

    /// <summary>Waits for events so far (<see cref="WaitForEvents"/>).</summary>
    public long Waits { get; private set; }

    /// <summary>What the input polls of one frame gathered: typed text, pressed keys, wheel, and the held pointer's positions.</summary>
    private sealed class Between
    {
        public readonly List<int> Chars = new();
        public readonly List<Key> Keys = new();
        public readonly List<Vector2> Path = new();
        public float Wheel;
        public bool Control;
        public bool Shift;

        public void Clear()
        {
            Control = Shift = false;
            Chars.Clear();
            Keys.Clear();
            Path.Clear();
            Wheel = 0;
        }
    }

    private readonly Between between = new();
    private X11PointerSampler? sampler;
    private X11ExposeWatch? exposeWatch;
    private X11WindowWake? wake;
    private bool waited;
    private readonly List<Vector2> sampled = new();
    private double nextFrameAt;

    /// <summary>Takes what the last input poll brought: raylib empties its queues at every poll.</summary>
    private void Gather()
    {
        closeRequested |= RL.WindowShouldClose();
        between.Control |= RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        between.Shift |= RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) between.Chars.Add(c);
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) between.Keys.Add(key);
        }
        // Held editing keys repeat; the pressed-key queue only has the first press.
        foreach (var (rk, key) in Repeating)
            if (RL.IsKeyPressedRepeat(rk)) between.Keys.Add(key);
        var wheel = RL.GetMouseWheelMoveV();
        between.Wheel += wheel.Y != 0 ? wheel.Y : wheel.X;
        Vector2? held = RL.IsMouseButtonDown(MouseButton.Left) ? RL.GetMousePosition()
            : RL.GetTouchPointCount() > 0 ? RL.GetTouchPosition(0) : null;
        if (held is { } p && (between.Path.Count == 0 || between.Path[^1] != p)) between.Path.Add(p);
        if (held != null) sampler?.Wake();
    }

    /// <summary>
    /// Waits out the rest of the frame (drawn or resting), polling the input on the way: every 2 ms
    /// while the pointer is held, otherwise every 8 ms. Raylib reads the pointer and the modifier
    /// keys once per poll: this way a quick stroke brings every turn it made instead of one
    /// position per frame, and a quick Ctrl+Z still finds Ctrl down.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (options.TargetFps <= 0) return;
        var period = 1.0 / options.TargetFps;
        var now = RL.GetTime();
        if (nextFrameAt <= 0 || now - nextFrameAt > period) nextFrameAt = now;
        while (true)
        {
            var left = nextFrameAt - RL.GetTime();
            if (left <= 0) break;
            var held = RL.IsMouseButtonDown(MouseButton.Left) || RL.GetTouchPointCount() > 0;
            // A sleep rather than raylib's WaitTime, which spins through the end of every wait.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, held ? 0.002 : 0.008)));
            RL.PollInputEvents();
            Gather();
        }
        nextFrameAt += period;
    }

    private static readonly (KeyboardKey, Key)[] Repeating =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.A => Key.A,
        KeyboardKey.C => Key.C,
        KeyboardKey.V => Key.V,
        KeyboardKey.X => Key.X,
        KeyboardKey.Y => Key.Y,
        KeyboardKey.Z => Key.Z,
        _ => Key.None,
    };

    /// <summary>A frame that draws nothing; the wait for the next one is in the next input poll, as after a drawn frame.</summary>
    public void RestFrame()
    {
        if (disposed) return;
        // Textures let go of are freed on resting frames too, so an idle screen gives back the GPU copies of the one before.
        FreeReleasedTextures();
    }

    private void FreeReleasedTextures()
    {
        lock (releaseQueue)
        {
            foreach (var t in releaseQueue)
            {
                RL.UnloadTexture(t);
                gpuTextures.RemoveAll(e => e.Gpu.Id == t.Id);
            }
            releaseQueue.Clear();
        }
        if (frames % 120 == 0) SweepTextures();
    }

    /// <summary>
    /// Whether the window's back buffer still holds the last picture after it was shown (the
    /// buffer swap copies it, as software drivers do): then a frame draws only what changed over
    /// it. Where a swap exchanges the buffers every frame draws the whole picture.
    /// </summary>
    public bool DrawsChangesOnly => keepsPicture;

    /// <summary>Frames drawn only where they changed, so far.</summary>
    public long PartFrames { get; private set; }

    private readonly bool keepsPicture;
    private (int W, int H) drawnSize;

    /// <summary>Shows two frames of near-black (the new window's own colour) and reads whether the second is still in the back buffer.</summary>
    private static unsafe bool BackBufferKept()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        RL.EndDrawing();
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 1, 255));
        RL.EndDrawing();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0) return false;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var p = (byte*)img.Data + ((img.Height / 2) * img.Width + img.Width / 2) * 4;
            return p[0] == 0 && p[1] == 0 && p[2] == 1;
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>The window pixels (top-left origin, a little wider for smoothed edges) of a changed area in layout units.</summary>
    private static (int X, int Y, int W, int H) ChangedPixels((Vector2 Min, Vector2 Max) area, Camera camera, int width, int height)
    {
        const float Margin = 2;
        var a = camera.WorldToScreen(area.Min);
        var b = camera.WorldToScreen(area.Max);
        var x0 = (int)MathF.Floor(Math.Clamp(MathF.Min(a.X, b.X) - Margin, 0, width));
        var x1 = (int)MathF.Ceiling(Math.Clamp(MathF.Max(a.X, b.X) + Margin, 0, width));
        var top = (int)MathF.Floor(Math.Clamp(height - MathF.Max(a.Y, b.Y) - Margin, 0, height));
        var bottom = (int)MathF.Ceiling(Math.Clamp(height - MathF.Min(a.Y, b.Y) + Margin, 0, height));
        return (x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    public void Render(DrawList list, Camera camera) => Render(list, camera, list.ChangedArea);

    private void Render(DrawList list, Camera camera, (Vector2 Min, Vector2 Max)? changed)
    {
        if (disposed) return;
        lastList = list;
        lastCamera = camera;
        FreeReleasedTextures();

        // Glyphs and texture uploads first: raylib cannot add either mid-draw without flushing.
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind == DrawKind.Text && c.Text != null) fonts.Require(c.Text);
            else if (c.Kind == DrawKind.Texture && c.Texture != null && !c.Texture.IsDisposed)
            {
                // A clear texture never uploaded needs no GPU copy: it would draw nothing. Its
                // first upload, once painted, copies the whole texture anyway.
                if (c.Texture.IsClear && c.Texture.BackendHandle == null) c.Texture.TakePendingUpload();
                else Upload(c.Texture);
            }
        }
        fonts.Flush();

        var h = ScreenHeight;
        var w0 = ScreenWidth;
        var (vx, vy, vw, vh) = camera.PixelViewport;
        var ppu = camera.PixelsPerUnit;
        // Over the last picture only the changed part is drawn: everything is drawn as usual,
        // clipped to it (the clear too).
        var part = changed is { } area && keepsPicture && drawnSize == (w0, h) ? ChangedPixels(area, camera, w0, h) : (0, 0, w0, h);
        if (part != (0, 0, w0, h)) PartFrames++;
        drawnSize = (w0, h);
        RL.BeginDrawing();
        frameOpen = true;
        RL.BeginScissorMode(part.Item1, part.Item2, part.Item3, part.Item4);
        RL.ClearBackground(ToColor(camera.BandColor));
        if (camera.FarBandColor is { } far)
        {
            var f = camera.BandRects.Far;
            RL.DrawRectangle((int)MathF.Round(f.X), (int)MathF.Round(h - (f.Y + f.H)), (int)MathF.Ceiling(f.W), (int)MathF.Ceiling(f.H), ToColor(far));
        }
        var vpTop = (int)MathF.Round(h - (vy + vh));
        var vpRect = ((int)MathF.Round(vx), vpTop, (int)MathF.Round(vw), (int)MathF.Round(vh));
        RL.DrawRectangle(vpRect.Item1, vpRect.Item2, vpRect.Item3, vpRect.Item4, ToColor(camera.BackgroundColor));
        clips.Clear();
        clips.Push(Intersect(vpRect, part));
        ApplyClip();

        Rectangle ToPixels(Vector2 center, Vector2 size)
        {
            var s = camera.WorldToScreen(center);
            var w = size.X * ppu;
            var hh = size.Y * (vh / camera.Size.Y);
            return new Rectangle(s.X - w / 2, h - s.Y - hh / 2, w, hh);
        }

        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect:
                {
                    var r = ToPixels(c.Center, c.Size);
                    var radius = c.CornerRadius * ppu;
                    if (radius >= 1 && r.Width > 2 && r.Height > 2)
                        RL.DrawRectangleRounded(r, Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1), Segments(radius), ToColor(c.Color));
                    else RL.DrawRectangleRec(r, ToColor(c.Color));
                    break;
                }
                case DrawKind.RectOutline:
                {
                    var r = ToPixels(c.Center, c.Size);
                    var radius = c.CornerRadius * ppu;
                    var thick = MathF.Max(1, c.Thickness * ppu);
                    if (radius >= 1 && r.Width > 2 && r.Height > 2)
                        RL.DrawRectangleRoundedLinesEx(r, Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1), Segments(radius), thick, ToColor(c.Color));
                    else RL.DrawRectangleLinesEx(r, thick, ToColor(c.Color));
                    break;
                }
                case DrawKind.Texture when c.Texture != null && !c.Texture.IsDisposed && c.Texture.BackendHandle is GpuTexture g:
                {
                    var r = ToPixels(c.Center, c.Size);
                    var src = c.Source;
                    // CPU rows run bottom up and are uploaded as they are, so the source is read flipped.
                    var source = new Rectangle(src.X, src.Y, src.Width, -src.Height);
                    var dest = new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
                    RL.DrawTexturePro(g.Texture, source, dest, new Vector2(r.Width / 2, r.Height / 2), -c.Rotation, ToColor(c.Color));
                    break;
                }
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text) && c.Color.A > 0:
                {
                    var r = ToPixels(c.Center, c.Size);
                    fonts.Draw(c.Text!, r, c.FontSize * ppu, c.Align, c.Wrap, ToColor(c.Color));
                    break;
                }
                case DrawKind.PushClip:
                {
                    var r = ToPixels(c.Center, c.Size);
                    var top = clips.Peek();
                    var x0 = Math.Max(top.X, (int)MathF.Floor(r.X));
                    var y0 = Math.Max(top.Y, (int)MathF.Floor(r.Y));
                    var x1 = Math.Min(top.X + top.W, (int)MathF.Ceiling(r.X + r.Width));
                    var y1 = Math.Min(top.Y + top.H, (int)MathF.Ceiling(r.Y + r.Height));
                    clips.Push((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
                    ApplyClip();
                    break;
                }
                case DrawKind.PopClip:
                    if (clips.Count > 1) clips.Pop();
                    ApplyClip();
                    break;
            }
        }
        RL.EndScissorMode();
        // EndDrawing (buffer swap) waits for the next input poll so read-back sees this frame.
    }

    private static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.W, b.X + b.W);
        var y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 2), 4, 24);

    private void ApplyClip()
    {
        RL.EndScissorMode();
        var (x, y, w, h) = clips.Peek();
        RL.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private static RColor ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private unsafe void Upload(Texture2D t)
    {
        if (t.BackendHandle is not GpuTexture g || !ReferenceEquals(t.BackendOwner, this))
        {
            fixed (byte* p = t.Data)
            {
                var img = new RImage
                {
                    Data = p,
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = t.Format == TextureFormat.RGBA32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8,
                };
                var gpu = RL.LoadTextureFromImage(img);
                RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
                RL.SetTextureWrap(gpu, TextureWrap.Clamp);
                g = new GpuTexture(gpu);
            }
            t.BackendHandle = g;
            t.BackendOwner = this;
            gpuTextures.Add((new WeakReference<Texture2D>(t), g.Texture));
            t.TakePendingUpload();
            t.Uploaded();
            return;
        }
        var r = t.TakePendingUpload();
        if (r.IsEmpty) return;
        if (t.PixelsReleased) return;
        var bpp = t.BytesPerPixel;
        if (r.X == 0 && r.Width == t.Width)
        {
            fixed (byte* p = t.Data)
                RL.UpdateTextureRec(g.Texture, new Rectangle(0, r.Y, r.Width, r.Height), p + r.Y * t.Width * bpp);
            t.Uploaded();
            return;
        }
        var rowBytes = r.Width * bpp;
        var need = rowBytes * r.Height;
        if (uploadBuffer.Length < need) uploadBuffer = new byte[need];
        for (var row = 0; row < r.Height; row++)
            Buffer.BlockCopy(t.Data, ((r.Y + row) * t.Width + r.X) * bpp, uploadBuffer, row * rowBytes, rowBytes);
        fixed (byte* p = uploadBuffer)
            RL.UpdateTextureRec(g.Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
        t.Uploaded();
    }

    /// <summary>Frees GPU copies of textures the program no longer holds.</summary>
    private void SweepTextures()
    {
        for (var i = gpuTextures.Count - 1; i >= 0; i--)
        {
            if (!gpuTextures[i].Owner.TryGetTarget(out _))
            {
                RL.UnloadTexture(gpuTextures[i].Gpu);
                gpuTextures.RemoveAt(i);
            }
        }
    }

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.BackendHandle is not GpuTexture g || !ReferenceEquals(texture.BackendOwner, this)) return;
        texture.BackendHandle = null;
        texture.BackendOwner = null;
        // Dispose may run on any thread; the GPU copy is freed on the main thread before the next draw.
        lock (releaseQueue) releaseQueue.Add(g.Texture);
    }

    /// <summary>Reads a rectangle (origin bottom left) of the frame last drawn, before it is presented.</summary>
    public unsafe Texture2D ReadScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Read-back size must be positive.");
        // A frame that was not drawn (nothing changed) left the back buffer undefined after the
        // last swap: draw the unchanged picture again so the read sees what is on show.
        if (!frameOpen && lastList != null && lastCamera != null) Render(lastList, lastCamera, null);
        var result = new Texture2D(width, height, TextureFormat.RGB24);
        var img = RL.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)img.Data;
            var iw = img.Width;
            var ih = img.Height;
            // The image may be larger than the window on high-DPI screens; sample it by the ratio.
            var sx = iw / (float)Math.Max(1, ScreenWidth);
            var sy = ih / (float)Math.Max(1, ScreenHeight);
            var dst = result.Data;
            for (var row = 0; row < height; row++)
            {
                var py = (int)((y + row) * sy);
                if (py < 0 || py >= ih) continue;
                var imgRow = ih - 1 - py; // image rows run top down
                for (var col = 0; col < width; col++)
                {
                    var px = (int)((x + col) * sx);
                    if (px < 0 || px >= iw) continue;
                    var si = (imgRow * iw + px) * 4;
                    var di = (row * width + col) * 3;
                    dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2];
                }
            }
        }
        finally { RL.UnloadImage(img); }
        result.MarkDirty(new PixelRect(0, 0, width, height));
        result.Apply();
        return result;
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        var lines = TextLayout.Layout(text, fontSize, 0, false, fonts.Advance);
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return new Vector2(w, Math.Max(1, lines.Count) * fontSize * TextLayout.LineSpacing);
    }

    public float MeasureAdvance(int codepoint, float fontSize) => fonts.Advance(codepoint, fontSize);

    public string GetClipboardText() => RL.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? "");

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Refused to open a non-web address.");
            return;
        }
        RL.OpenURL(u.AbsoluteUri);
    }

    /// <summary>The window icon's pixels, top row first (decoded on a worker while the window opens).</summary>
    private static (byte[] Pixels, int Width, int Height) DecodeIcon(string? path)
    {
        Texture2D? icon = null;
        if (path != null)
        {
            try { icon = ImageCodec.Decode(File.ReadAllBytes(path)); }
            catch (IOException e) { Log.Warning($"Window icon {path} cannot be read: {e.Message}"); }
            if (icon == null) Log.Warning($"Window icon {path} is not a readable image; a plain icon is used.");
        }
        if (icon == null)
        {
            icon = new Texture2D(64, 64);
            icon.Fill(new Color32(255, 153, 51));
        }
        var topDown = new byte[icon.Data.Length];
        ImageCodec.FlipRows(icon.Data, topDown, icon.Width * 4, icon.Height);
        return (topDown, icon.Width, icon.Height);
    }

    private static unsafe void SetIcon((byte[] Pixels, int Width, int Height) icon)
    {
        fixed (byte* p = icon.Pixels)
            RL.SetWindowIcon(new RImage { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static string ResolveFontDirectory(RaylibBackendOptions o)
    {
        if (o.FontDirectory != null) return o.FontDirectory;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, o.PrimaryFont))) return candidate;
        }
        Log.Warning("The fonts folder assets/fonts was not found; text falls back to raylib's built-in font.");
        return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (frameOpen) { RL.EndDrawing(); frameOpen = false; }
        // Every GPU texture is in the live list (released ones too, until the next draw): free each once.
        lock (releaseQueue) releaseQueue.Clear();
        foreach (var (_, gpu) in gpuTextures) RL.UnloadTexture(gpu);
        gpuTextures.Clear();
        fonts.Dispose();
        audio.Dispose();
        wake?.Dispose();
        sampler?.Dispose();
        exposeWatch?.Dispose();
        RL.CloseWindow();
        Interlocked.Exchange(ref openCount, 0);
    }

    /// <summary>The GPU copy of a texture.</summary>
    private sealed class GpuTexture(RTexture texture)
    {
        public RTexture Texture { get; } = texture;
    }
}
