using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Small sprites drawn in code (discs, rings, a tick disc) for controls that need two distinct
/// images when the artwork files are missing. Each is drawn once per run and shared.
/// </summary>
public static class ShapeSprites
{
    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>A filled disc, with an optional white tick inside.</summary>
    public static Sprite Disc(Color32 color, bool tick = false, int size = 96) =>
        Cached($"disc:{color}:{tick}:{size}", () => Draw(size, (x, y) =>
        {
            var r = size / 2f;
            var d = Distance(x, y, r, r);
            var a = Coverage(r - 1 - d);
            if (a <= 0) return Color32.Clear;
            if (tick && OnTick(x / size, y / size)) return Color32.White.WithAlpha((byte)(255 * a));
            return color.WithAlpha((byte)(color.A * a));
        }));

    /// <summary>A ring of the given colour with a transparent middle.</summary>
    public static Sprite Ring(Color32 color, int size = 96, float thickness = 10) =>
        Cached($"ring:{color}:{size}:{thickness}", () => Draw(size, (x, y) =>
        {
            var r = size / 2f;
            var d = Distance(x, y, r, r);
            var a = MathF.Min(Coverage(r - 1 - d), Coverage(d - (r - 1 - thickness)));
            return a <= 0 ? Color32.Clear : color.WithAlpha((byte)(color.A * a));
        }));

    /// <summary>A tick (yes) of the given colour on a clear ground, for a button's face.</summary>
    public static Sprite Tick(Color32 color, int size = 96) =>
        Cached($"tick:{color}:{size}", () => Draw(size, (x, y) =>
        {
            float u = x / size, v = y / size;
            var d = MathF.Min(SegmentDistance(u, v, 0.14f, 0.52f, 0.38f, 0.24f), SegmentDistance(u, v, 0.38f, 0.24f, 0.86f, 0.78f));
            var a = Coverage((0.09f - d) * size);
            return a <= 0 ? Color32.Clear : color.WithAlpha((byte)(color.A * a));
        }));

    /// <summary>A cross (no) of the given colour on a clear ground, for a button's face.</summary>
    public static Sprite Cross(Color32 color, int size = 96) =>
        Cached($"cross:{color}:{size}", () => Draw(size, (x, y) =>
        {
            float u = x / size, v = y / size;
            var d = MathF.Min(SegmentDistance(u, v, 0.2f, 0.2f, 0.8f, 0.8f), SegmentDistance(u, v, 0.2f, 0.8f, 0.8f, 0.2f));
            var a = Coverage((0.09f - d) * size);
            return a <= 0 ? Color32.Clear : color.WithAlpha((byte)(color.A * a));
        }));

    private static Sprite Cached(string key, Func<Texture2D> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var s) && !s.Texture.IsDisposed) return s;
            var tex = make();
            tex.Name = key;
            s = Sprite.Create(tex);
            Cache[key] = s;
            return s;
        }
    }

    private static Texture2D Draw(int size, Func<float, float, Color32> shade)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                var i = (y * size + x) * 4;
                t.Data[i] = c.R;
                t.Data[i + 1] = c.G;
                t.Data[i + 2] = c.B;
                t.Data[i + 3] = c.A;
            }
        t.Apply();
        return t;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    // A tick from (0.27, 0.52) down to (0.43, 0.34) and up to (0.74, 0.68), in unit coordinates (y up).
    private static bool OnTick(float u, float v) =>
        SegmentDistance(u, v, 0.27f, 0.52f, 0.43f, 0.34f) < 0.065f || SegmentDistance(u, v, 0.43f, 0.34f, 0.74f, 0.68f) < 0.065f;

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(px, py, ax + t * dx, ay + t * dy);
    }
}
