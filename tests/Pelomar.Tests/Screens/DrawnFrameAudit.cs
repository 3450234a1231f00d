using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Tests.Screens;

/// <summary>
/// Reads a screen as a person meets it: every control that can be pressed, with its size in
/// layout units, and every drawn text, with its contrast against the colours drawn beneath it
/// (rectangles and texture pixels composited in drawing order, within the clip in force).
/// </summary>
public static class DrawnFrameAudit
{
    /// <summary>Controls on show that take a press, with the path that names them.</summary>
    public static IEnumerable<(string Path, Vector2 Size, SceneObject Owner)> Controls(GameHost host)
    {
        foreach (var root in host.Roots)
            foreach (var c in root.GetComponentsInChildren<Component>())
            {
                if (c.IsDestroyed || !c.Enabled || !c.Owner.ActiveInHierarchy) continue;
                var pressable = c switch
                {
                    Button b => b.interactable && b.onClick.Count > 0,
                    Toggle t => t.interactable,
                    Dropdown d => d.interactable,
                    TextInput => true,
                    _ => false,
                };
                if (!pressable) continue;
                yield return (PathOf(c.Owner), c.Owner.WorldRect.Size, c.Owner);
            }
    }

    /// <summary>The window shapes every screen state is audited at: 16:9 and a 4:3 tablet's.</summary>
    public static readonly Dictionary<string, (int Width, int Height)> Shapes = new()
    {
        ["16:9"] = (1920, 1080),
        ["4:3"] = (1024, 768),
    };

    /// <summary>Each state at each window shape.</summary>
    public static TheoryData<string, string> AtEveryShape(IEnumerable<string> states)
    {
        var data = new TheoryData<string, string>();
        foreach (var s in states)
            foreach (var shape in Shapes.Keys) data.Add(s, shape);
        return data;
    }

    /// <summary>
    /// Fails, naming each, on a control under <paramref name="target"/> units in its smaller side,
    /// a text of the last frame below the contrast rule, an icon below 3:1 (on a plain button or in
    /// a button's own picture), a control a press reaches that stands partly off the screen, or a
    /// control a press reaches and Tab does not.
    /// </summary>
    public static void AssertReachableAndReadable(GameHost host, HeadlessBackend backend, float target, string state)
    {
        var small = Controls(host)
            .Select(c => (c.Path, Size: VisibleFace(c.Owner) ?? c.Size))
            .Where(c => MathF.Min(c.Size.X, c.Size.Y) < target - 0.5f)
            .Select(c => $"{c.Path} {c.Size.X:0} x {c.Size.Y:0}").ToList();
        var faint = LowContrastTexts(backend)
            .Select(t => $"\"{t.Text}\" ({t.Size:0} units) {t.Ratio}:1").Distinct().ToList();
        var faintMarks = FaintIcons(host).Concat(FaintPictures(host, backend)).Select(m => $"{m.Path} {m.Ratio:0.00}:1").ToList();
        var half = host.Camera.HalfSize;
        var offScreen = Controls(host)
            .Where(c => Pressable(host, c.Owner) && !(c.Size.X >= 2 * half.X && c.Size.Y >= 2 * half.Y)) // not a cover over the whole screen
            .Where(c => MathF.Abs(c.Owner.WorldRect.Center.X) + c.Size.X / 2 > half.X + 0.5f || MathF.Abs(c.Owner.WorldRect.Center.Y) + c.Size.Y / 2 > half.Y + 0.5f)
            .Select(c => c.Path).ToList();
        var order = host.Events.FocusOrder().OfType<Component>().Select(c => c.Owner).ToHashSet();
        var keyless = Controls(host)
            .Where(c => host.Events.HitTest(c.Owner.WorldRect.Center) is { } top && IsWithin(top, c.Owner) && !order.Contains(c.Owner))
            .Select(c => c.Path).ToList();
        Assert.True(small.Count == 0 && faint.Count == 0 && keyless.Count == 0 && faintMarks.Count == 0 && offScreen.Count == 0,
            $"{state}: controls under {target} units:\n  {string.Join("\n  ", small)}\ntexts below the contrast rule:\n  {string.Join("\n  ", faint)}" +
            $"\nicons below 3:1 on their buttons:\n  {string.Join("\n  ", faintMarks)}" +
            $"\ncontrols partly off the screen:\n  {string.Join("\n  ", offScreen)}" +
            $"\ncontrols Tab does not reach:\n  {string.Join("\n  ", keyless)}");
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Texts of the last drawn frame whose contrast is below the rule, with the ratio found.</summary>
    public static IEnumerable<(string Text, float Size, double Ratio)> LowContrastTexts(HeadlessBackend backend)
    {
        var frame = backend.LastFrame;
        for (var i = 0; i < frame.Count; i++)
        {
            var t = frame[i];
            if (t.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(t.Text) || t.Color.A == 0) continue;
            var worst = double.MaxValue;
            foreach (var p in SamplePoints(backend, t))
            {
                var under = ColourAt(frame, i, p);
                if (under == null) continue; // clipped away: not on show
                var ink = Over(t.Color, under.Value);
                worst = Math.Min(worst, Ui.ContrastRatio(ink, under.Value));
            }
            if (worst == double.MaxValue) continue;
            if (worst < Ui.MinContrast(t.FontSize)) yield return (t.Text!, t.FontSize, Math.Round(worst, 2));
        }
    }

    private static IEnumerable<Vector2> SamplePoints(HeadlessBackend backend, DrawCommand t)
    {
        var firstLine = t.Text!.Split('\n')[0];
        var width = MathF.Min(backend.MeasureText(firstLine, t.FontSize).X, t.Size.X);
        var y = t.Center.Y;
        var left = t.Align switch
        {
            TextAlign.Left => t.Center.X - t.Size.X / 2,
            TextAlign.Right => t.Center.X + t.Size.X / 2 - width,
            _ => t.Center.X - width / 2,
        };
        // Inside the run of letters, away from its ends, at the height of the first line when wrapped.
        var lines = t.Wrap ? Math.Max(1, t.Text.Split('\n').Length) : 1;
        if (lines > 1) y = t.Center.Y + (lines - 1) * t.FontSize * 0.6f;
        foreach (var f in new[] { 0.15f, 0.5f, 0.85f }) yield return new Vector2(left + width * f, y);
    }

    /// <summary>The colour the commands before <paramref name="before"/> leave at a point, or null when clipped.</summary>
    private static Color32? ColourAt(IReadOnlyList<DrawCommand> frame, int before, Vector2 p)
    {
        var c = Color32.White;
        var clips = new Stack<(Vector2 C, Vector2 S)>();
        for (var i = 0; i < before; i++)
        {
            var d = frame[i];
            switch (d.Kind)
            {
                case DrawKind.PushClip: clips.Push((d.Center, d.Size)); break;
                case DrawKind.PopClip: if (clips.Count > 0) clips.Pop(); break;
                case DrawKind.Rect when Inside(d.Center, d.Size, p) && Visible(clips, p):
                    c = Over(d.Color, c);
                    break;
                case DrawKind.Texture when d.Texture != null && !d.Texture.IsDisposed && d.Rotation == 0 && Inside(d.Center, d.Size, p) && Visible(clips, p):
                    c = Over(Sample(d, p) * d.Color, c);
                    break;
            }
        }
        return Visible(clips, p) ? c : null;
    }

    private static Color32 Sample(DrawCommand d, Vector2 p)
    {
        var t = d.Texture!;
        var u = (p.X - (d.Center.X - d.Size.X / 2)) / d.Size.X;
        var v = (p.Y - (d.Center.Y - d.Size.Y / 2)) / d.Size.Y;
        var sx = Math.Clamp(d.Source.X + (int)(u * d.Source.Width), 0, t.Width - 1);
        var sy = Math.Clamp(d.Source.Y + (int)(v * d.Source.Height), 0, t.Height - 1);
        return t.GetPixel(sx, sy);
    }

    private static bool Visible(Stack<(Vector2 C, Vector2 S)> clips, Vector2 p)
    {
        foreach (var (c, s) in clips) if (!Inside(c, s, p)) return false;
        return true;
    }

    private static bool Inside(Vector2 c, Vector2 s, Vector2 p) => MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2;

    private static Color32 Over(Color32 top, Color32 under)
    {
        if (top.A == 255) return top;
        var a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)MathF.Round(t * a + u * (1 - a));
        return new Color32(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Presses each control of a screen state once, each on the state brought up anew (a press may
    /// change it), and fails naming every press the audio backend played nothing for. The sounds
    /// are waited for first: they are decoded on a worker when the app starts.
    /// </summary>
    public static void AssertEveryPressSounds<TRig>(Func<TRig> make, Func<TRig, GameHost> host, Action<TRig> show, string state) where TRig : IDisposable
    {
        List<string> paths;
        using (var first = make())
        {
            show(first);
            host(first).RunFrames(2);
            paths = Controls(host(first)).Where(c => c.Owner.Host is { } h && Pressable(h, c.Owner)).Select(c => c.Path).Distinct().ToList();
        }
        Assert.NotEmpty(paths);
        var silent = new List<string>();
        foreach (var path in paths)
        {
            using var rig = make();
            show(rig);
            var h = host(rig);
            var sounds = Pelomar.Core.AppServices.Of(h).Sounds;
            h.RunUntil(() => sounds.Loaded.IsCompleted, TimeSpan.FromSeconds(10));
            h.RunFrames(2);
            var control = Controls(h).FirstOrDefault(c => c.Path == path).Owner;
            if (control == null) { silent.Add(path + " (gone when shown again)"); continue; }
            var before = h.Backend.Audio.Played.Count;
            var at = h.Camera.WorldToScreen(control.WorldRect.Center);
            var backend = (HeadlessBackend)h.Backend;
            h.RunUntil(() => h.TakesPressAt(at), TimeSpan.FromSeconds(5));
            backend.SetPointer(at, true);
            h.RunFrames(2);
            backend.SetPointer(at, false);
            h.RunFrames(3);
            if (h.Backend.Audio.Played.Since(before).Count == 0) silent.Add(path);
        }
        Assert.True(silent.Count == 0, $"{state}: presses that sounded nothing:\n  {string.Join("\n  ", silent)}");
    }

    private static bool Pressable(GameHost host, SceneObject o) => host.Events.HitTest(o.WorldRect.Center) is { } top && IsWithin(top, o);

    /// <summary>The sentences the last frame drew (words that end as a sentence does) that have no recording.</summary>
    public static IEnumerable<string> UnspokenSentences(GameHost host, HeadlessBackend backend)
    {
        var sounds = Pelomar.Core.AppServices.Of(host).Sounds;
        // The help panel's words are read by its own recording (help/home.wav).
        return backend.DrawnTexts.Select(t => t.Trim()).Where(IsSentence).Distinct()
            .Where(t => !sounds.HasVoice(t) && t != Pelomar.Screens.WorksheetCategorySceneLayout.HelpText.Trim());
    }

    /// <summary>A text a child is told, rather than a name or a label.</summary>
    public static bool IsSentence(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length >= 2 && text[^1] is '.' or '?' or '!' && !text.Contains(" . ");

    /// <summary>
    /// Icons drawn on a control's own colour (an "Icon" picture over the button's plain face) whose
    /// mean opaque colour is below 3:1 against that face.
    /// </summary>
    public static IEnumerable<(string Path, double Ratio)> FaintIcons(GameHost host)
    {
        foreach (var (path, _, owner) in Controls(host))
        {
            if (owner.GetComponent<Image>() is not { Sprite: null } face || face.Color.A < 200) continue;
            if (owner.Find("Icon")?.GetComponent<Image>() is not { Sprite: { } sprite } icon || !icon.Owner.ActiveInHierarchy || sprite.Texture.PixelsReleased) continue;
            var tex = sprite.Texture;
            long r = 0, g = 0, b = 0, n = 0;
            for (var y = 0; y < tex.Height; y++)
                for (var x = 0; x < tex.Width; x++)
                {
                    var p = tex.GetPixel(x, y);
                    if (p.A < 128) continue;
                    r += p.R; g += p.G; b += p.B; n++;
                }
            if (n == 0) continue;
            var mean = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n)) * icon.Color;
            var ratio = Ui.ContrastRatio(mean with { A = 255 }, face.Color with { A = 255 });
            if (ratio < Ui.IconContrast) yield return (path, Math.Round(ratio, 2));
        }
    }

    /// <summary>
    /// Buttons drawn by their own picture (the tool bar's art, the colour swatches) that a person
    /// cannot make out: neither the picture's face nor its rim reaches 3:1 against what is drawn
    /// beneath it, nor a mark in it (an icon on its face) 3:1 against that face. Controls a dialog covers are left out. The picture's opaque colours are
    /// counted in coarse bins: the commonest is the face, and the commonest clearly different one
    /// (1.5:1 or more from the face, on a fiftieth of the picture at least) is the mark. The rim is
    /// the outermost opaque pixel of each row. Greyed-out buttons are left out.
    /// </summary>
    public static IEnumerable<(string Path, double Ratio)> FaintPictures(GameHost host, HeadlessBackend backend)
    {
        var frame = backend.LastFrame;
        foreach (var (path, _, owner) in Controls(host))
        {
            if (owner.GetComponent<Image>() is not { Sprite: { } sprite } image || sprite.Texture.PixelsReleased || sprite.Texture.IsDisposed || image.Color.A < 200) continue;
            if (owner.GetComponent<Button>() is { interactable: false } || !Pressable(host, owner)) continue;
            var drawn = -1;
            for (var i = 0; i < frame.Count && drawn < 0; i++)
                if (frame[i].Kind == DrawKind.Texture && ReferenceEquals(frame[i].Texture, sprite.Texture) && Vector2.Distance(frame[i].Center, owner.WorldRect.Center) < 1) drawn = i;
            if (drawn < 0 || ColourAt(frame, drawn, owner.WorldRect.Center) is not { } beneath) continue;
            var rim = Rim(sprite, image.Color);
            var rimRatio = rim is { } r ? Ui.ContrastRatio(r, beneath) : 1;
            var mark = Mark(sprite, image.Color);
            var markRatio = mark is { } m ? Ui.ContrastRatio(m.Mark, m.Face) : 1;
            var faceRatio = mark is { } f ? Ui.ContrastRatio(f.Face, beneath) : Face(sprite, image.Color) is { } plain ? Ui.ContrastRatio(plain, beneath) : 1;
            if (faceRatio < Ui.IconContrast && rimRatio < Ui.IconContrast && markRatio < Ui.IconContrast)
                yield return (path + " (picture: face " + Math.Round(faceRatio, 2) + ":1, rim " + Math.Round(rimRatio, 2) + ":1, mark", Math.Round(markRatio, 2));
        }
    }

    /// <summary>The mean colour of the outermost opaque pixel of each row of a picture, tinted.</summary>
    public static Color32? Rim(Sprite sprite, Color32 tint)
    {
        var tex = sprite.Texture;
        var r = sprite.Rect;
        long red = 0, green = 0, blue = 0, n = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
            foreach (var fromLeft in new[] { true, false })
                for (var i = 0; i < r.Width; i++)
                {
                    var p = tex.GetPixel(fromLeft ? r.X + i : r.X + r.Width - 1 - i, y);
                    if (p.A < 200) continue;
                    red += p.R; green += p.G; blue += p.B; n++;
                    break;
                }
        return n == 0 ? null : (new Color32((byte)(red / n), (byte)(green / n), (byte)(blue / n)) * tint) with { A = 255 };
    }

    /// <summary>The commonest opaque colour of a picture, tinted.</summary>
    private static Color32? Face(Sprite sprite, Color32 tint) => Ranked(sprite, tint, out _).Select(b => (Color32?)b.Colour).FirstOrDefault();

    /// <summary>The face colour and the mark colour of a picture, tinted; null for a picture without a mark.</summary>
    public static (Color32 Face, Color32 Mark)? Mark(Sprite sprite, Color32 tint)
    {
        var ranked = Ranked(sprite, tint, out var opaque);
        if (ranked.Count == 0) return null;
        var face = ranked[0].Colour;
        var mark = ranked.Skip(1).FirstOrDefault(b => Ui.ContrastRatio(b.Colour, face) >= 1.5 && b.N * 50 >= opaque);
        return mark.N == 0 ? null : (face, mark.Colour);
    }

    /// <summary>A picture's opaque colours in coarse bins, commonest first, tinted.</summary>
    private static List<(Color32 Colour, int N)> Ranked(Sprite sprite, Color32 tint, out int opaque)
    {
        var tex = sprite.Texture;
        var r = sprite.Rect;
        var bins = new Dictionary<int, (long R, long G, long B, int N)>();
        opaque = 0;
        for (var y = r.Y; y < r.Y + r.Height; y++)
            for (var x = r.X; x < r.X + r.Width; x++)
            {
                var p = tex.GetPixel(x, y);
                if (p.A < 200) continue;
                opaque++;
                var key = (p.R >> 5) << 6 | (p.G >> 5) << 3 | p.B >> 5;
                var b = bins.GetValueOrDefault(key);
                bins[key] = (b.R + p.R, b.G + p.G, b.B + p.B, b.N + 1);
            }
        return bins.Values.OrderByDescending(b => b.N).Select(b => ((new Color32((byte)(b.R / b.N), (byte)(b.G / b.N), (byte)(b.B / b.N)) * tint) with { A = 255 }, b.N)).ToList();
    }

    /// <summary>
    /// The face a person sees of a control drawn by its own picture: the picture's opaque part
    /// (alpha 128 and up), as drawn in the control's rectangle; null for a control drawn as a plain
    /// panel (its whole rectangle shows) or whose picture's pixels are no longer on hand.
    /// </summary>
    public static Vector2? VisibleFace(SceneObject control)
    {
        if (control.GetComponent<Image>() is not { Sprite: { } sprite } image || sprite.Texture.PixelsReleased || sprite.Texture.IsDisposed) return null;
        var tex = sprite.Texture;
        var rect = sprite.Rect;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = rect.Y; y < rect.Y + rect.Height; y++)
            for (var x = rect.X; x < rect.X + rect.Width; x++)
                if (tex.GetPixel(x, y).A >= 128) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        if (x1 < 0) return Vector2.Zero;
        var size = control.WorldRect.Size;
        if (image.PreserveAspect && rect.Height > 0)
        {
            var aspect = rect.Width / (float)rect.Height;
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        }
        return new Vector2(size.X * (x1 - x0 + 1) / rect.Width, size.Y * (y1 - y0 + 1) / rect.Height);
    }
}
