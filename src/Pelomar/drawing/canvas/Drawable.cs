using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// The paint canvas: turns pointer drags over a 1520 x 980 sprite into disc strokes. Pixels
/// are held as RGBA8 in the sprite's texture; each brush call marks the pixels of its discs
/// once per press and writes back only the rectangle it touched, in the same frame.
/// </summary>
public sealed class Drawable : Component
{
    private readonly Pen pen;
    private readonly SoundBoard sounds;

    /// <param name="pen">What the strokes paint with (the app's pen, which the tools set).</param>
    /// <param name="sounds">Where the soft sound of a moving stroke plays.</param>
    public Drawable(Pen pen, SoundBoard sounds)
    {
        this.pen = pen;
        this.sounds = sounds;
    }

    /// <summary>Colour of every stroke of the running app's canvases; alpha 0 erases. The tools set it.</summary>
    public static ColorF Pen_Colour
    {
        get => AppServices.Current.Pen.Colour;
        set => AppServices.Current.Pen.Colour = value;
    }

    /// <summary>Brush radius in pixels of the running app's canvases.</summary>
    public static int Pen_Width
    {
        get => AppServices.Current.Pen.Width;
        set => AppServices.Current.Pen.Width = value;
    }

    public Brush_Function current_brush = null!;
    public int Drawing_Layers = Physics2D.Mask(0);
    public bool Reset_Canvas_On_Play = true;
    public ColorF Reset_Colour = ColorF.clear;
    public Drawable drawable = null!;
    public Sprite? drawable_sprite;
    public Texture2D? drawable_texture;
    public Vector2 previous_drag_position;
    public Vector2 min_draw_pos;
    public Vector2 max_draw_pos;
    public List<ChangedPix> changed_pix_list = new();

    /// <summary>Pixels already marked during the current press (a bit per pixel of the texture).</summary>
    public PixelBitSet marked_pos = new(0);

    public bool mouse_was_previously_held_down;
    public bool no_drawing_on_current_drag;

    /// <summary>Where the rectangles this canvas paints are reported, so a finished stroke becomes one undo step.</summary>
    public PaintRecorder? recorder;

    /// <summary>Controls over the page that a stroke may pass through (the backdrop of a tool panel that folds away once drawn on).</summary>
    public Func<SceneObject, bool>? pass_through;

    /// <summary>Told each time a stroke paints on this canvas (the screen counts the page as changed).</summary>
    public Action? painted;

    /// <summary>Asked as a press begins: true when the press only folds something away unless it moves (then no dot is painted for a tap).</summary>
    public Func<bool>? wait_for_move;

    private bool waitingForMove;
    private Vector2 lastSoundAt = new(float.NaN);
    private Vector2 pressScreen;
    private int framesAfterResize;
    private int width;
    private int height;
    private int[] spanTable = [];
    private int spanRadius = -1;
    private bool created;

    protected override void Awake()
    {
        Create();
        Host.ScreenSizeChanged.AddListener(OnScreenSizeChanged);
    }

    protected override void OnDestroy() => Host.ScreenSizeChanged.RemoveListener(OnScreenSizeChanged);

    // The layout moves under a finger held still: the stroke breaks there instead of joining the
    // old place to the new one with a straight line. The frame of the change paints nothing, so
    // the stroke goes on from where the settled layout puts the finger.
    private void OnScreenSizeChanged((int Width, int Height) size)
    {
        previous_drag_position = Vector2.Zero;
        framesAfterResize = 2;
    }

    protected override void Start() => Create();

    /// <summary>Takes the sprite of the object, sizes the marks and clears the canvas when asked to.</summary>
    public void Create()
    {
        if (created) return;
        drawable = this;
        current_brush = PenBrush;
        drawable_sprite = Owner.GetComponent<SpriteRenderer>()?.Sprite;
        if (drawable_sprite == null) return;
        created = true;
        drawable_texture = drawable_sprite.Texture;
        width = drawable_sprite.Rect.Width;
        height = drawable_sprite.Rect.Height;
        marked_pos = new PixelBitSet(width * height);
        if (Reset_Canvas_On_Play) ResetCanvas();
    }

    protected override void Update()
    {
        if (!created) return;
        var input = Host.Input;
        var held = input.PointerHeld;
        if (held && !mouse_was_previously_held_down)
        {
            waitingForMove = wait_for_move?.Invoke() ?? false;
            pressScreen = input.PointerPosition;
            // A press that begins off the canvas draws nothing, moved or not.
            if (waitingForMove && !MayPaintAt(Host.Camera.ScreenToWorld(pressScreen))) no_drawing_on_current_drag = true;
        }
        if (framesAfterResize > 0)
        {
            framesAfterResize--;
            previous_drag_position = Vector2.Zero;
            if (framesAfterResize > 0) held = false;
        }
        if (held && waitingForMove)
        {
            // A tap that folded a panel paints nothing; once it moves it is a stroke from where it began.
            if (Vector2.Distance(pressScreen, input.PointerPosition) < EventSystem.DragThreshold) held = false;
            else
            {
                waitingForMove = false;
                if (!no_drawing_on_current_drag) PaintAt(pressScreen, first: true);
            }
        }
        if (held && !no_drawing_on_current_drag)
        {
            // Every position the platform saw since the last frame, so a quick zig-zag keeps its corners.
            var path = input.PointerPath;
            var count = path.Count > 0 ? path.Count : 1;
            for (var k = 0; k < count && !no_drawing_on_current_drag; k++)
                PaintAt(path.Count > 0 ? path[k] : input.PointerPosition, first: k == 0);
        }
        // The moves seen in the frame the finger lifted belong to the stroke too: a quick stroke ends where it was let go.
        if (!input.PointerHeld && mouse_was_previously_held_down && !waitingForMove && !no_drawing_on_current_drag && framesAfterResize == 0)
            for (var k = 0; k < input.PointerPath.Count && !no_drawing_on_current_drag; k++) PaintAt(input.PointerPath[k], first: false);
        if (!input.PointerHeld)
        {
            waitingForMove = false;
            if (mouse_was_previously_held_down) recorder?.Commit();
            previous_drag_position = Vector2.Zero;
            no_drawing_on_current_drag = false;
            marked_pos.Clear();
        }
        mouse_was_previously_held_down = input.PointerHeld;
    }

    private void PaintAt(Vector2 screen, bool first)
    {
        var world = Host.Camera.ScreenToWorld(screen);
        if (MayPaintAt(world))
        {
            painted?.Invoke();
            var s = RootScale();
            current_brush(new Vector2(world.X / s, world.Y / s));
            // A soft sound while the stroke moves (the eraser's own while it rubs out).
            if (screen != lastSoundAt)
            {
                lastSoundAt = screen;
                sounds.Drawing(pen.Colour.a == 0);
            }
        }
        else
        {
            previous_drag_position = Vector2.Zero;
            if (first && !mouse_was_previously_held_down) no_drawing_on_current_drag = true;
        }
    }

    private bool MayPaintAt(Vector2 world)
    {
        if (Physics2D.OverlapPoint(world, Drawing_Layers) == null || Owner.Layer == 2) return false;
        // A control drawn over the page (a tool panel, a dialog's dimmed backdrop) takes the
        // press for itself; painting through it would leave marks under every button tap.
        var top = Host.Events.HitTest(world);
        if (top == null) return true;
        // A placed sticker takes a press on its picture to be moved: the stroke does not begin under it.
        if (TakesPresses(top)) return false;
        return top.GetComponent<Graphic>() == null || (pass_through?.Invoke(top) ?? false);
    }

    private static bool TakesPresses(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IPointerDownHandler && components[i].Enabled) return true;
        return false;
    }

    /// <summary>Where the canvas's pixel (0, 0) is, in layout units unscaled by the root canvas.</summary>
    public Vector2 BottomLeft()
    {
        var s = RootScale();
        var p = Owner.WorldPosition;
        return new Vector2(p.X / s - width / 2f, p.Y / s - height / 2f);
    }

    private float RootScale()
    {
        var canvas = Owner.GetComponentInParent<Canvas>();
        var s = canvas?.ScaleFactor ?? 1f;
        return s == 0 ? 1f : s;
    }

    /// <summary>The brush in use: paints at one pointer position given in layout units from the layout's centre.</summary>
    public void PenBrush(Vector2 world_point)
    {
        // The canvas is drawn a unit a pixel centred on its object, so its pixel (0, 0) lies half
        // its size left of and below the object (760 and 440 units from the centre of a 16:9 layout).
        var pixel = world_point - BottomLeft();
        var from = previous_drag_position.LengthSquared() < 1e-10f ? pixel : previous_drag_position;
        if (pen.Width != 0) Sweep(from, pixel, pen.Width, pen.Colour.ToColor32());
        else
        {
            // A pen of no width: one pixel at each step along the way, so the line stays joined.
            min_draw_pos = new Vector2(width, height);
            max_draw_pos = Vector2.Zero;
            changed_pix_list.Clear();
            ColourBetween(from, pixel, 0, pen.Colour);
            ApplyMarkedPixelChanges();
        }
        previous_drag_position = pixel;
    }

    /// <summary>
    /// Paints the disc of radius <paramref name="t"/> swept from one pixel to another (a disc
    /// where they are the same): every pixel within t of the segment between the two pixels
    /// (whole pixels, as the pointer gives them), one span a row, written as it is found; a
    /// see-through colour paints each pixel once a press. The rectangle is then shown and reported.
    /// </summary>
    private void Sweep(Vector2 a, Vector2 b, int t, Color32 colour)
    {
        changed_pix_list.Clear();
        var tex = drawable_texture;
        if (tex == null) return;
        int ax = (int)a.X, ay = (int)a.Y, bx = (int)b.X, by = (int)b.Y;
        var y0 = Math.Max(Math.Min(ay, by) - t, 0);
        var y1 = Math.Min(Math.Max(ay, by) + t, height - 1);
        if (t < 0 || y0 > y1)
        {
            tex.Apply();
            return;
        }
        recorder?.Touching(tex);
        var spans = Spans(t);
        double dx = bx - ax, dy = by - ay, len2 = dx * dx + dy * dy;
        var tl = t * Math.Sqrt(len2);
        double invDx = dx == 0 ? 0 : 1 / dx, invDy = dy == 0 ? 0 : 1 / dy;
        var writer = new SpanWriter(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(tex.Data.AsSpan()), colour);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (var y = y0; y <= y1; y++)
        {
            int lo = int.MaxValue, hi = int.MinValue;
            var ea = y - ay;
            if (ea >= -t && ea <= t) { lo = ax - spans[ea + t]; hi = ax + spans[ea + t]; }
            var eb = y - by;
            if (eb >= -t && eb <= t) { lo = Math.Min(lo, bx - spans[eb + t]); hi = Math.Max(hi, bx + spans[eb + t]); }
            if (len2 > 0 && Band(ea, dx, dy, len2, tl, invDx, invDy, out var bl, out var br))
            {
                lo = Math.Min(lo, ax + bl);
                hi = Math.Max(hi, ax + br);
            }
            lo = Math.Max(lo, 0);
            hi = Math.Min(hi, width - 1);
            if (lo > hi) continue;
            var row = y * width;
            // An opaque or erasing colour writes one value however often a pixel is reached;
            // only a see-through one must mark what the press has painted, so alpha adds up once.
            if (writer.Same) writer.Add(row + lo, hi - lo + 1);
            else marked_pos.AddRuns(row + lo, row + hi, ref writer);
            if (lo < minX) minX = lo;
            if (hi > maxX) maxX = hi;
            if (y < minY) minY = y;
            maxY = y;
        }
        if (maxY >= 0)
        {
            min_draw_pos = new Vector2(minX, minY);
            max_draw_pos = new Vector2(maxX, maxY);
            var rect = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
            tex.MarkDirty(rect);
            recorder?.Touched(tex, rect);
        }
        tex.Apply();
    }

    /// <summary>
    /// The whole pixels of a row (<paramref name="ry"/> rows from the start) that lie within tl / len
    /// of the segment's line and project onto the segment, as offsets from the start's column.
    /// </summary>
    private static bool Band(int ry, double dx, double dy, double len2, double tl, double invDx, double invDy, out int from, out int to)
    {
        double l, r;
        if (dy == 0)
        {
            // Along a row: the rows within t, between the two ends.
            if (ry * dx > tl || -ry * dx > tl) { from = to = 0; return false; }
            l = Math.Min(0, dx);
            r = Math.Max(0, dx);
        }
        else
        {
            var c = dx * ry;
            l = (c - tl) * invDy;
            r = (c + tl) * invDy;
            if (l > r) (l, r) = (r, l);
            if (dx == 0)
            {
                var pr = dy * ry;
                if (pr < 0 || pr > len2) { from = to = 0; return false; }
            }
            else
            {
                var p = -dy * ry * invDx;
                var q = (len2 - dy * ry) * invDx;
                if (p > q) (p, q) = (q, p);
                l = Math.Max(l, p);
                r = Math.Min(r, q);
            }
        }
        from = (int)Math.Ceiling(l - 1e-9);
        to = (int)Math.Floor(r + 1e-9);
        return from <= to;
    }

    /// <summary>Writes runs of pixels: the colour replaces what is there, alpha adds up (capped), alpha 0 erases.</summary>
    private ref struct SpanWriter : IRunSink
    {
        private readonly Span<uint> px;
        private readonly uint rgb;
        private readonly uint alpha;

        /// <summary>The colour writes one value whatever was there (opaque, or erasing).</summary>
        public readonly bool Same;

        public SpanWriter(Span<uint> px, Color32 c)
        {
            this.px = px;
            rgb = (uint)(c.R | c.G << 8 | c.B << 16);
            alpha = c.A;
            // Opaque and erasing colours write one value whatever was there.
            Same = c.A is 0 or 255;
        }

        public void Add(int first, int length)
        {
            var run = px.Slice(first, length);
            if (Same)
            {
                run.Fill(rgb | alpha << 24);
                return;
            }
            for (var k = 0; k < run.Length; k++) run[k] = rgb | Math.Min((run[k] >> 24) + alpha, 255u) << 24;
        }
    }

    /// <summary>An alternative brush that maps the point through the canvas's own placement.</summary>
    public void BrushTemplate(Vector2 world_position)
    {
        var pixel = WorldToPixelCoordinates(world_position);
        if (previous_drag_position.LengthSquared() < 1e-10f) MarkPixelsToColour(pixel, pen.Width, pen.Colour);
        else ColourBetween(previous_drag_position, pixel, pen.Width, pen.Colour);
        ApplyMarkedPixelChanges();
        previous_drag_position = pixel;
    }

    public void SetPenBrush() => current_brush = PenBrush;

    /// <summary>Marks discs at evenly spaced points from start to end, one pixel apart.</summary>
    public void ColourBetween(Vector2 start_point, Vector2 end_point, int width, ColorF color)
    {
        var d = Vector2.Distance(start_point, end_point);
        var step = 1f / d;
        var t = 0f;
        var delta = end_point - start_point;
        do
        {
            MarkPixelsToColour(start_point + delta * Math.Clamp(t, 0f, 1f), width, color);
            t += step;
        }
        while (t <= 1f);
    }

    /// <summary>Marks one filled disc of radius pen_thickness around the pixel.</summary>
    public void MarkPixelsToColour(Vector2 center_pixel, int pen_thickness, ColorF color_of_pen)
    {
        var t = pen_thickness;
        if (center_pixel.X - t < min_draw_pos.X) min_draw_pos.X = center_pixel.X - t;
        if (center_pixel.X + t > max_draw_pos.X) max_draw_pos.X = center_pixel.X + t;
        if (center_pixel.Y - t < min_draw_pos.Y) min_draw_pos.Y = center_pixel.Y - t;
        if (center_pixel.Y + t > max_draw_pos.Y) max_draw_pos.Y = center_pixel.Y + t;
        if (t < 0) return;
        var cx = (int)center_pixel.X;
        var cy = (int)center_pixel.Y;
        var spans = Spans(t);
        var sink = new ChangeSink(changed_pix_list, width, color_of_pen.ToColor32());
        for (var dy = -t; dy <= t; dy++)
        {
            var y = cy + dy;
            if ((uint)y >= (uint)height) continue;
            var m = spans[dy + t];
            var xa = Math.Max(cx - m, 0);
            var xb = Math.Min(cx + m, width - 1);
            if (xa > xb) continue;
            var row = y * width;
            marked_pos.AddRange(row + xa, row + xb, ref sink);
        }
    }

    /// <summary>
    /// Marks one pixel unless it was already marked during this press. Pixels outside the
    /// texture are never written, so they are not recorded either: their keys would alias
    /// pixels of the neighbouring row and keep those from being painted later in the press.
    /// </summary>
    public void MarkPixelToChange(int x, int y, ColorF color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        if (!marked_pos.Add(getArrayPos(x, y))) return;
        changed_pix_list.Add(new ChangedPix(x, y, color.ToColor32()));
    }

    public int getArrayPos(int x, int y) => width * y + x;

    /// <summary>Writes the pixels marked by this brush call into the touched block of the texture and shows them.</summary>
    public void ApplyMarkedPixelChanges()
    {
        var tex = drawable_texture;
        if (tex == null) return;
        var x0 = Math.Clamp((int)min_draw_pos.X, 0, width);
        var x1 = Math.Clamp((int)max_draw_pos.X, 0, width);
        var w = x1 + 1 > width ? width - x0 : x1 - x0 + 1;
        var y0 = Math.Clamp((int)min_draw_pos.Y, 0, height);
        var y1 = Math.Clamp((int)max_draw_pos.Y, 0, height);
        var h = y1 + 1 > height ? height - y0 : y1 - y0 + 1;
        if (w > 0 && h > 0)
        {
            recorder?.Touching(tex);
            var data = tex.Data;
            var stride = tex.Width;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(changed_pix_list);
            foreach (ref readonly var p in span)
            {
                if (p.x < x0 || p.x >= x0 + w || p.y < y0 || p.y >= y0 + h) continue;
                var i = (p.y * stride + p.x) * 4;
                var c = p.color;
                var old = data[i + 3];
                data[i] = c.R;
                data[i + 1] = c.G;
                data[i + 2] = c.B;
                // Colours replace what is there; alpha adds up, capped at fully opaque.
                data[i + 3] = c.A == 0 ? (byte)0 : (byte)Math.Min(old + c.A, 255);
            }
            tex.MarkDirty(new PixelRect(x0, y0, w, h));
            recorder?.Touched(tex, new PixelRect(x0, y0, w, h));
        }
        tex.Apply();
    }

    /// <summary>Sets every pixel of the square around the centre directly (the slow alternative; unused).</summary>
    public void ColourPixels(Vector2 center_pixel, int pen_thickness, ColorF color_of_pen)
    {
        var tex = drawable_texture;
        if (tex == null) return;
        var cx = (int)center_pixel.X;
        var cy = (int)center_pixel.Y;
        var c = color_of_pen.ToColor32();
        for (var x = cx - pen_thickness; x <= cx + pen_thickness; x++)
            for (var y = cy - pen_thickness; y <= cy + pen_thickness; y++)
                tex.SetPixel(x, y, c);
        tex.Apply();
    }

    /// <summary>The pixel under a world point, through the canvas object's placement.</summary>
    public Vector2 WorldToPixelCoordinates(Vector2 world_position)
    {
        if (drawable_sprite == null) return Vector2.Zero;
        var pos = Owner.WorldPosition;
        var scale = Owner.WorldScale;
        var local = new Vector2(scale.X == 0 ? 0 : (world_position.X - pos.X) / scale.X, scale.Y == 0 ? 0 : (world_position.Y - pos.Y) / scale.Y);
        float w = drawable_sprite.Rect.Width, h = drawable_sprite.Rect.Height;
        var f = w / drawable_sprite.BoundsSize.X * Owner.LocalScale.X;
        return new Vector2(MathF.Round(local.X * f + w / 2), MathF.Round(local.Y * f + h / 2));
    }

    /// <summary>Writes the reset colour over the whole texture and shows it.</summary>
    public void ResetCanvas()
    {
        if (drawable_texture == null) return;
        var colour = Reset_Colour.ToColor32();
        // A clear canvas reset to clear changes nothing: no step, and its memory stays untouched.
        if (drawable_texture.IsClear && colour == Color32.Clear) return;
        recorder?.Touching(drawable_texture);
        drawable_texture.Fill(colour);
        recorder?.Touched(drawable_texture, new PixelRect(0, 0, drawable_texture.Width, drawable_texture.Height));
        drawable_texture.Apply();
    }

    /// <summary>Half-widths of the disc rows: for each dy the largest dx with dx² + dy² ≤ t².</summary>
    private int[] Spans(int t)
    {
        if (t == spanRadius) return spanTable;
        var table = new int[2 * t + 1];
        for (var dy = -t; dy <= t; dy++)
        {
            var r = t * t - dy * dy;
            var m = (int)Math.Sqrt(r);
            while ((m + 1) * (m + 1) <= r) m++;
            while (m * m > r) m--;
            table[dy + t] = m;
        }
        spanTable = table;
        spanRadius = t;
        return table;
    }

    private struct ChangeSink : IKeySink
    {
        private readonly List<ChangedPix> list;
        private readonly int width;
        private readonly Color32 color;

        public ChangeSink(List<ChangedPix> list, int width, Color32 color)
        {
            this.list = list;
            this.width = width;
            this.color = color;
        }

        public void Add(int key)
        {
            var y = key / width;
            list.Add(new ChangedPix(key - y * width, y, color));
        }
    }
}
