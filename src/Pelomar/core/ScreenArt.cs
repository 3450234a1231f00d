using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// The screens' artwork under "assets/ui", decoded once per run and shared. A missing or
/// unreadable file gives null, so a layout falls back to plain coloured shapes.
/// </summary>
public static class ScreenArt
{
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Task<Texture2D?>> Decoding = new(StringComparer.Ordinal);

    /// <summary>
    /// Begins decoding the named artwork of the given asset folder on workers (before the app
    /// runs, while the window opens); <see cref="Get"/> then takes the decoded picture.
    /// </summary>
    public static void Preload(string assetPath, IEnumerable<string> names)
    {
        lock (Gate)
            foreach (var name in names)
                if (!Cache.ContainsKey(name) && !Decoding.ContainsKey(name))
                    Decoding[name] = Task.Run(() => Read(Path.Combine(assetPath, "ui", name + ".png"), name));
    }

    /// <summary>The sprite of "assets/ui/&lt;name&gt;.png", or null.</summary>
    public static Sprite? Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached) && (cached == null || !cached.Texture.IsDisposed)) return cached;
            var tex = Decoding.Remove(name, out var decoding)
                ? decoding.GetAwaiter().GetResult()
                : Read(Path.Combine(AppPlatform.AssetPath, "ui", name + ".png"), name);
            var sprite = tex == null ? null : Sprite.Create(tex);
            Cache[name] = sprite;
            return sprite;
        }
    }

    private static Texture2D? Read(string path, string name)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var tex = ImageCodec.Decode(File.ReadAllBytes(path));
            if (tex != null) tex.Name = "ui/" + name;
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not read artwork " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the decoded artwork (tests that change the asset folder).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Cache.Clear();
            Decoding.Clear();
        }
    }
}
