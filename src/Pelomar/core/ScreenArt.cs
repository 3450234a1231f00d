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

    /// <summary>The sprite of "assets/ui/&lt;name&gt;.png", or null.</summary>
    public static Sprite? Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var cached) && (cached == null || !cached.Texture.IsDisposed)) return cached;
            Sprite? sprite = null;
            try
            {
                var path = Path.Combine(AppPlatform.AssetPath, "ui", name + ".png");
                if (File.Exists(path))
                {
                    var tex = ImageCodec.Decode(File.ReadAllBytes(path));
                    if (tex != null)
                    {
                        tex.Name = "ui/" + name;
                        sprite = Sprite.Create(tex);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not read artwork " + name + ": " + e.Message);
            }
            Cache[name] = sprite;
            return sprite;
        }
    }

    /// <summary>Forgets the decoded artwork (tests that change the asset folder).</summary>
    public static void Clear()
    {
        lock (Gate) Cache.Clear();
    }
}
