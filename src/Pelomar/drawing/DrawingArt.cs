using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Drawing;

/// <summary>
/// The worksheet screen's artwork and recordings under assets/: pictures are decoded once and
/// kept for the run; a missing or broken file gives null and the caller shows a neutral look.
/// </summary>
public static class DrawingArt
{
    private static readonly Dictionary<string, Texture2D?> Cache = new(StringComparer.Ordinal);

    /// <summary>The file of assets/art/&lt;relative&gt;.</summary>
    public static string ArtPath(string relative) => Path.Combine(AppPlatform.AssetPath, "art", relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The texture of assets/art/&lt;relative&gt;, or null.</summary>
    public static Texture2D? Texture(string relative)
    {
        var path = ArtPath(relative);
        lock (Cache)
        {
            if (Cache.TryGetValue(path, out var cached) && cached is { IsDisposed: false }) return cached;
        }
        Texture2D? tex = null;
        try
        {
            if (File.Exists(path)) tex = ImageCodec.Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Artwork could not be read: " + relative + " (" + e.Message + ")");
        }
        if (tex == null) Log.Warning("Artwork missing or unreadable: " + relative);
        else tex.Name = relative;
        lock (Cache) Cache[path] = tex;
        return tex;
    }

    /// <summary>A sprite of the whole picture (pixels per unit as given), or null.</summary>
    public static Sprite? Sprite(string relative, float pixelsPerUnit = 100f)
    {
        var t = Texture(relative);
        return t == null ? null : Engine.Sprite.Create(t, pixelsPerUnit);
    }

    /// <summary>
    /// The clip of assets/sounds/&lt;relative&gt; on the host's audio device, or null. A clip is
    /// loaded once per device: the worksheet screen asks for its recordings every time it is
    /// built, and the device keeps every clip it loads until it closes.
    /// </summary>
    public static AudioClip? Clip(GameHost host, string relative)
    {
        var audio = host.Backend.Audio;
        var clips = Clips.GetOrCreateValue(audio);
        lock (clips)
        {
            if (clips.TryGetValue(relative, out var cached)) return cached;
        }
        var bytes = Sound(relative);
        var clip = bytes == null ? null : audio.LoadClip(bytes, relative);
        if (clip != null) lock (clips) clips[relative] = clip;
        return clip;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IAudioBackend, Dictionary<string, AudioClip>> Clips = new();

    /// <summary>The bytes of assets/sounds/&lt;relative&gt;, or null.</summary>
    public static byte[]? Sound(string relative)
    {
        var path = Path.Combine(AppPlatform.AssetPath, "sounds", relative.Replace('/', Path.DirectorySeparatorChar));
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A light grey stand-in for a page or submitted page that is missing or does not decode.</summary>
    public static Texture2D PagePlaceholder()
    {
        var t = new Texture2D((int)ConfigService.WORKSHEET_WIDTH, (int)ConfigService.WORKSHEET_HEIGHT);
        t.Fill(new Color32(238, 240, 244));
        // A soft frame, so the empty page still reads as a page.
        for (var x = 0; x < t.Width; x++)
            for (var k = 0; k < 8; k++) { t.SetPixel(x, 20 + k, new Color32(214, 218, 226)); t.SetPixel(x, t.Height - 28 + k, new Color32(214, 218, 226)); }
        for (var y = 0; y < t.Height; y++)
            for (var k = 0; k < 8; k++) { t.SetPixel(20 + k, y, new Color32(214, 218, 226)); t.SetPixel(t.Width - 28 + k, y, new Color32(214, 218, 226)); }
        t.Apply();
        return t;
    }
}
