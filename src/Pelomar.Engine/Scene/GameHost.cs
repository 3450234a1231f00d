using System.Numerics;

namespace Pelomar.Engine;

/// <summary>A press of a control: the control, and whether it acted (a greyed-out button does not).</summary>
public readonly record struct ControlPress(Component Control, bool Acted);

/// <summary>
/// The running engine: root objects, screens opened by name, templates, input, camera, the
/// main-thread scheduler and the frame loop. One frame: input and pointer events, scheduled
/// work and timers, per-frame updates, draw preparation and drawing, then end-of-frame waiters.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<string, Action<SceneObject>> screens = new(StringComparer.Ordinal);
    private readonly List<Component> frameComponents = new();
    private readonly List<SceneObject> depthOrder = new();
    private string? pendingScreen;
    private double startTime;
    private bool lastFocus = true;
    private (int W, int H) lastSize = (-1, -1);
    private int renderFailures;
    private bool disposed;
    private readonly FrameChangeTracker changes = new();
    private volatile bool redrawRequested;
    private double lastRenderTime = double.NegativeInfinity;
    private bool reclaimPending;

    public GameHost(IPlatformBackend backend, string assetRoot = "assets")
    {
        Backend = backend;
        Current = this;
        flowCurrent.Value = this;
        Scheduler = new MainThreadScheduler();
        DetachedContext = new OwnerSynchronizationContext(Scheduler, null);
        Camera = new Camera(() => (Backend.ScreenWidth, Backend.ScreenHeight));
        Resources = new Resources(assetRoot);
        Events = new EventSystem(this);
        startTime = backend.Time;
        Scheduler.Wake = backend.Wake;
        Scheduler.Clock = () => Backend.Time - startTime;
    }

    [ThreadStatic] private static GameHost? threadCurrent;
    private static readonly AsyncLocal<GameHost?> flowCurrent = new();
    private static GameHost? lastCreated;

    /// <summary>
    /// The host whose frame loop runs on this thread; elsewhere the host created in the flow of
    /// work this code belongs to (a worker started from the host's thread sees that host), and
    /// with neither the host created last. Hosts of tests running side by side never see each other.
    /// </summary>
    public static GameHost? Current
    {
        get => (inFrame ? threadCurrent : null) ?? flowCurrent.Value ?? threadCurrent ?? Volatile.Read(ref lastCreated);
        private set
        {
            threadCurrent = value;
            if (value != null) Volatile.Write(ref lastCreated, value);
        }
    }

    /// <summary>True while this thread runs a host's frame, screen change or shutdown: then that host is current.</summary>
    [ThreadStatic] private static bool inFrame;

    public IPlatformBackend Backend { get; }

    public MainThreadScheduler Scheduler { get; }

    public InputState Input { get; } = new();

    public Camera Camera { get; }

    public Resources Resources { get; }

    public EventSystem Events { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>Context for work that belongs to no object.</summary>
    internal OwnerSynchronizationContext DetachedContext { get; }

    /// <summary>Seconds of frame time since the host started.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public string? CurrentScreenName { get; private set; }

    /// <summary>Root object of the screen on show.</summary>
    public SceneObject? ScreenRoot { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Raised for every key pressed this frame, after the focused control saw it.</summary>
    public EventList<Key> KeyPressed { get; } = new();

    /// <summary>Raised after a control was pressed (its own handlers ran first), and whether it did anything.</summary>
    public EventList<ControlPress> ControlPressed { get; } = new();

    /// <summary>Raised after a screen has been built, with its name.</summary>
    public EventList<string> ScreenLoaded { get; } = new();

    /// <summary>Raised at the start of a frame whose window size (pixels) differs from the previous frame's.</summary>
    public EventList<(int Width, int Height)> ScreenSizeChanged { get; } = new();

    /// <summary>
    /// When true (the default) a frame whose picture would equal the one on show is not drawn:
    /// the backend waits out the frame instead. Input, timers and updates still run every frame.
    /// </summary>
    public bool DrawOnlyOnChange { get; set; } = true;

    /// <summary>
    /// Longest time (seconds) an unchanged screen goes without being drawn again, for window
    /// systems that lose a covered window's picture; 0 never redraws an unchanged screen.
    /// </summary>
    public double IdleRedrawSeconds { get; set; }

    /// <summary>
    /// Seconds the screen must have rested (nothing drawn) after a screen change before
    /// <see cref="ReclaimMemory"/> runs once; 0 never runs it. A screen that was left leaves its
    /// decoded pictures as garbage; collecting it while nothing moves gives the memory back
    /// without a pause anyone sees.
    /// </summary>
    public double ReclaimAfterScreenChangeSeconds { get; set; }

    /// <summary>What reclaiming memory does: by default <see cref="MemoryReclaim.Run"/>.</summary>
    public Action ReclaimMemory { get; set; } = MemoryReclaim.Run;

    /// <summary>
    /// Seconds after a press opened a screen during which a new press near the same place is
    /// dropped whole: the second tap of a double tap belongs to the screen it was meant for, not
    /// to whatever the next screen has there. 0 turns this off.
    /// </summary>
    public double DoubleTapGuardSeconds { get; set; } = 0.4;

    /// <summary>How near (a share of the window's shorter side) a press must be to the one that opened the screen to be dropped.</summary>
    public const float DoubleTapReach = 0.07f;

    private double guardUntil = double.NegativeInfinity;
    private Vector2 guardAt;
    private bool swallowingPress;

    /// <summary>Frames actually drawn by the backend so far.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>True when the last frame was drawn (its picture changed or a draw was requested).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>
    /// Asks for the next frames to be drawn even if the draw list did not change: for changes the
    /// draw list cannot show (a window event, a backend resource rebuilt). Safe from any thread.
    /// </summary>
    public void RequestRedraw()
    {
        redrawRequested = true;
        Scheduler.Nudge();
    }

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void OnComponentAdded(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            RunInContext(c, static x => x.Awake());
        }
    }

    /// <summary>Registers a screen: the builder fills the screen's root object.</summary>
    public void RegisterScreen(string name, Action<SceneObject> build) => screens[name] = build;

    public bool HasScreen(string name) => screens.ContainsKey(name);

    /// <summary>Opens a screen at the start of the next frame; the previous screen's objects are destroyed then.</summary>
    public void LoadScreen(string name)
    {
        if (!screens.ContainsKey(name)) throw new ArgumentException($"No screen named '{name}' is registered.", nameof(name));
        pendingScreen = name;
    }

    /// <summary>Opens a screen now (used at start-up and by tests).</summary>
    public void LoadScreenNow(string name)
    {
        if (!screens.TryGetValue(name, out var build)) throw new ArgumentException($"No screen named '{name}' is registered.", nameof(name));
        pendingScreen = null;
        var previous = Current;
        var wasInFrame = inFrame;
        Current = this;
        inFrame = true;
        foreach (var root in roots.ToArray())
            if (!root.SurvivesScreenChange) root.Destroy();
        Events.Reset();
        Camera.Viewport = (0, 0, 1, 1);
        Camera.Size = new Vector2(Camera.LayoutWidth, Camera.LayoutHeight);
        CurrentScreenName = name;
        reclaimPending = true;
        var screenRoot = new SceneObject(name);
        ScreenRoot = screenRoot;
        try { build(screenRoot); }
        catch (Exception e) { Log.Error($"Building screen '{name}' failed: {e}"); }
        ScreenLoaded.Invoke(name);
        inFrame = wasInFrame;
        Current = previous ?? this;
    }

    /// <summary>The first component of type T in the scene, in tree order, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots.ToArray())
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an object by name anywhere in the scene (roots first).</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots) if (r.Name == name) return r;
        foreach (var r in roots)
        {
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (disposed) return;
        Current = this;
        var wasInFrame = inFrame;
        inFrame = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(DetachedContext);
        try
        {
            if (pendingScreen != null)
            {
                // The pointer was let go in the frame that asked for this screen: a press opened it.
                var byPress = Input.PointerReleased;
                var at = Input.PointerPosition;
                LoadScreenNow(pendingScreen);
                if (byPress && DoubleTapGuardSeconds > 0)
                {
                    guardUntil = Backend.Time - startTime + DoubleTapGuardSeconds;
                    guardAt = at;
                }
            }

            Input.BeginFrame();
            Backend.PollInput(Input);
            pointerMoved = Input.PointerPosition != lastPointer;
            lastPointer = Input.PointerPosition;
            if (Input.WindowExposed) redrawRequested = true;
            DropDoubleTap();
            if (Backend.ScreenWidth != lastSize.W || Backend.ScreenHeight != lastSize.H)
            {
                var first = lastSize.W < 0;
                lastSize = (Backend.ScreenWidth, Backend.ScreenHeight);
                if (!first) ScreenSizeChanged.Invoke(lastSize);
                redrawRequested = true;
            }
            var now = Backend.Time - startTime;
            DeltaTime = FrameCount == 0 ? 0 : (float)(now - Time);
            Time = now;

            if (Input.WindowFocused != lastFocus)
            {
                lastFocus = Input.WindowFocused;
                redrawRequested = true;
                foreach (var c in AllComponents()) RunInContext(c, x => x.OnApplicationFocus(lastFocus));
            }

            Events.Process(Input);
            Scheduler.RunPending(Time);

            CollectComponents();
            foreach (var c in frameComponents)
            {
                if (c.IsDestroyed || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
                if (!c.Started)
                {
                    c.Started = true;
                    RunInContext(c, static x => x.Start());
                }
            }
            foreach (var c in frameComponents)
                if (!c.IsDestroyed && c.Enabled && c.Started && c.Owner.ActiveInHierarchy) RunInContext(c, static x => x.Update());
            CollectComponents();
            foreach (var c in frameComponents)
                if (!c.IsDestroyed && c.Enabled && c.Owner.ActiveInHierarchy) RunInContext(c, static x => x.LateUpdate());

            PrepareDraw();
            DrawIfChanged();
            Scheduler.RunEndOfFrame();
            FrameCount++;
        }
        finally
        {
            inFrame = wasInFrame;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>
    /// Whether a press at the window point (pixels, origin bottom left) would reach the screen now:
    /// false for a moment after a press near it opened the screen (see <see cref="DoubleTapGuardSeconds"/>).
    /// </summary>
    public bool TakesPressAt(Vector2 screen) =>
        Backend.Time - startTime > guardUntil || Vector2.Distance(screen, guardAt) > DoubleTapReach * Math.Min(Backend.ScreenWidth, Backend.ScreenHeight);

    /// <summary>A press that repeats the one that opened the screen is taken out of the input until it is let go.</summary>
    private void DropDoubleTap()
    {
        if (!swallowingPress && Input.PointerPressed && !TakesPressAt(Input.PointerPosition)) swallowingPress = true;
        if (!swallowingPress) return;
        if (!Input.PointerHeld)
        {
            swallowingPress = false;
            return;
        }
        Input.PointerHeld = false;
        Input.PointerPath.Clear();
        Input.Touches.Clear();
    }

    /// <summary>
    /// Draws the frame when its picture differs from the one last drawn, a redraw was asked for,
    /// or an end-of-frame waiter may read the screen back; otherwise lets the backend rest out
    /// the frame. A change is drawn once: every drawn frame paints the whole picture, so the
    /// buffer presented holds all of it whatever the other buffer holds.
    /// </summary>
    private void DrawIfChanged()
    {
        var changed = changes.Update(DrawList, Camera, Backend.ScreenWidth, Backend.ScreenHeight);
        LastFrameDrawn = redrawRequested || changed || Scheduler.EndOfFrameCount > 0 || !DrawOnlyOnChange
            || (IdleRedrawSeconds > 0 && Time - lastRenderTime >= IdleRedrawSeconds);
        // Only a change alone may be drawn in part; anything else draws the whole picture.
        DrawList.ChangedArea = changed && !redrawRequested && DrawOnlyOnChange ? changes.ChangedArea : null;
        redrawRequested = false;
        if (!LastFrameDrawn)
        {
            if (reclaimPending && ReclaimAfterScreenChangeSeconds > 0 && Time - lastRenderTime >= ReclaimAfterScreenChangeSeconds)
            {
                reclaimPending = false;
                try { ReclaimMemory(); }
                catch (Exception e) { Log.Warning("Reclaiming memory failed: " + e.Message); }
            }
            Backend.RestFrame();
            return;
        }
        lastRenderTime = Time;
        DrawnFrames++;
        try { Backend.Render(DrawList, Camera); }
        catch (Exception e)
        {
            // A drawing fault must not stop the app; the first few are logged, not every frame's.
            if (++renderFailures <= 3) Log.Error("Drawing the frame failed: " + e);
            redrawRequested = true;
        }
    }

    /// <summary>Runs frames until the condition holds; false when the time limit ran out first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            RunFrame();
            if (Scheduler.PendingCount == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs the given number of frames.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the window closes, resting between them while nothing moves (<see cref="WaitWhileIdle"/>).</summary>
    public void Run()
    {
        while (!Backend.ShouldClose && !disposed)
        {
            RunFrame();
            WaitWhileIdle();
        }
    }

    /// <summary>Frames after which the loop waited for something to happen.</summary>
    public long Waits { get; private set; }

    /// <summary>
    /// After a frame that drew nothing and took no input, with no work queued: waits for the next
    /// input or window event, work posted from another thread, or the first timer or asked-for
    /// frame (<see cref="MainThreadScheduler.WakeBy"/>) to come due, instead of running frames
    /// that would find nothing to do. Returns at once otherwise, and with drawing on every frame.
    /// </summary>
    public void WaitWhileIdle()
    {
        if (disposed || !DrawOnlyOnChange || LastFrameDrawn || pendingScreen != null || redrawRequested || InputUnderWay()) return;
        var now = Backend.Time - startTime;
        var timeout = Scheduler.NextDueIn(now);
        if (reclaimPending && ReclaimAfterScreenChangeSeconds > 0) timeout = Earliest(timeout, lastRenderTime + ReclaimAfterScreenChangeSeconds - now);
        if (IdleRedrawSeconds > 0) timeout = Earliest(timeout, lastRenderTime + IdleRedrawSeconds - now);
        if (timeout <= 0 || !Scheduler.BeginRest()) return;
        try
        {
            Waits++;
            // A little late rather than early: a wake just before the time would find nothing due yet and wait again.
            Backend.WaitForEvents(timeout + 0.002);
        }
        finally { Scheduler.EndRest(); }

        static double? Earliest(double? a, double b) => a is { } x && x < b ? x : b;
    }

    /// <summary>Whether this frame's input may still bring something: a held pointer, key or touch, a move, a press, typing, the wheel.</summary>
    private bool InputUnderWay()
    {
        var i = Input;
        return pointerMoved || i.PointerHeld || i.PointerWasHeld || i.ConfirmKeyHeld || i.Touches.Count > 0 || i.KeysPressed.Count > 0
            || i.TypedChars.Count > 0 || i.Wheel != 0 || i.WindowExposed;
    }

    private Vector2 lastPointer;
    private bool pointerMoved;

    /// <summary>Builds the frame's draw list and the pointer hit list from the scene as it now stands.</summary>
    public void PrepareDraw()
    {
        DrawList.Clear();
        depthOrder.Clear();
        Events.BeginHitList();
        for (var i = 0; i < roots.Count; i++) Traverse(roots[i], null);
        Events.DrawFocusRing(DrawList);
        Events.CommitHitList();
    }

    private void Traverse(SceneObject o, (Vector2 C, Vector2 S)? clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        IClipper? clipper = null;
        // Indexed loops: foreach over the read-only list interfaces would box an enumerator per object per frame.
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.Enabled) continue;
            if (c is IRenderable r)
            {
                try { r.Render(DrawList); }
                catch (Exception e) { Log.Error($"Render of {c.GetType().Name} on '{o.Name}' failed: {e.Message}"); }
            }
            if (c is IHitArea h) Events.AddHit(h, c, clip);
            if (c is IClipper cl) clipper = cl;
        }
        var childClip = clip;
        if (clipper != null)
        {
            var rect = clipper.ClipRect;
            childClip = clip == null ? rect : IntersectRects(clip.Value, rect);
            DrawList.PushClip(childClip.Value.C, childClip.Value.S);
        }
        var kids = o.Children;
        if (kids.Count > 0)
        {
            var needsSort = false;
            for (var i = 1; i < kids.Count; i++)
                if (kids[i].LocalPosition.Z != kids[0].LocalPosition.Z) { needsSort = true; break; }
            if (needsSort)
            {
                // Farther objects (larger z) first; equal depths keep tree order. The order is
                // built in a segment of one shared buffer (deeper levels use the space after it),
                // so a frame sorts without allocating.
                var start = depthOrder.Count;
                for (var i = 0; i < kids.Count; i++)
                {
                    var k = kids[i];
                    var z = k.LocalPosition.Z;
                    depthOrder.Add(k);
                    var j = depthOrder.Count - 2;
                    for (; j >= start && depthOrder[j].LocalPosition.Z < z; j--) depthOrder[j + 1] = depthOrder[j];
                    depthOrder[j + 1] = k;
                }
                var end = depthOrder.Count;
                for (var i = start; i < end; i++) Traverse(depthOrder[i], childClip);
                depthOrder.RemoveRange(start, end - start);
            }
            else
            {
                // Rendering never changes the tree, so the children are walked without a copy.
                for (var i = 0; i < kids.Count; i++) Traverse(kids[i], childClip);
            }
        }
        if (clipper != null) DrawList.PopClip();
    }

    private static (Vector2, Vector2) IntersectRects((Vector2 C, Vector2 S) a, (Vector2 C, Vector2 S) b)
    {
        var x0 = MathF.Max(a.C.X - a.S.X / 2, b.C.X - b.S.X / 2);
        var x1 = MathF.Min(a.C.X + a.S.X / 2, b.C.X + b.S.X / 2);
        var y0 = MathF.Max(a.C.Y - a.S.Y / 2, b.C.Y - b.S.Y / 2);
        var y1 = MathF.Min(a.C.Y + a.S.Y / 2, b.C.Y + b.S.Y / 2);
        var w = MathF.Max(0, x1 - x0);
        var h = MathF.Max(0, y1 - y0);
        return (new Vector2(x0 + w / 2, y0 + h / 2), new Vector2(w, h));
    }

    private void CollectComponents()
    {
        frameComponents.Clear();
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        frameComponents.AddRange(o.Components);
        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    private IEnumerable<Component> AllComponents()
    {
        foreach (var r in roots.ToArray())
            foreach (var c in r.GetComponentsInChildren<Component>())
                yield return c;
    }

    /// <summary>Calls into a component with its object's context current, so async work it starts belongs to the object.</summary>
    internal static void RunInContext<T>(T c, Action<T> call) where T : Component => RunInContext(c, call, static (x, f) => f(x));

    /// <summary>The same with an argument for the call, so per-frame callers can pass a static lambda instead of a new closure.</summary>
    internal static void RunInContext<T, TArg>(T c, TArg arg, Action<T, TArg> call) where T : Component
    {
        var previous = SynchronizationContext.Current;
        if (!c.IsDestroyed) SynchronizationContext.SetSynchronizationContext(c.Owner.Context);
        try { call(c, arg); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{(c.IsDestroyed ? "destroyed object" : c.Owner.PathName)}' failed: {e}"); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Tells every component the application is quitting, then destroys every object.</summary>
    public void Quit()
    {
        foreach (var c in AllComponents().ToArray()) RunInContext(c, static x => x.OnApplicationQuit());
        foreach (var r in roots.ToArray()) r.Destroy();
    }

    public void Dispose()
    {
        if (disposed) return;
        var previous = Current;
        var wasInFrame = inFrame;
        Current = this;
        inFrame = true;
        Quit();
        disposed = true;
        Backend.Dispose();
        inFrame = wasInFrame;
        Current = ReferenceEquals(previous, this) ? null : previous;
        Interlocked.CompareExchange(ref lastCreated, null, this);
    }
}
