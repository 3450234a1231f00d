using Pelomar.Engine;

namespace Pelomar.Net;

/// <summary>Checks that cached pictures are still whole before the cache is trusted; a damaged one is deleted so it is fetched again.</summary>
internal static class CachedPictures
{
    /// <summary>
    /// True when every file exists and is a whole picture of a sane size. The files are read
    /// and decoded off the main thread; the first one that fails is deleted and the answer is false.
    /// </summary>
    public static async Task<bool> AllWhole(IEnumerable<string> paths)
    {
        var list = paths.ToArray();
        var bad = await Task.Run(() => list.FirstOrDefault(p => !IsWhole(p)));
        if (bad == null) return true;
        Log.Warning("Cached picture missing or damaged, fetched again: " + bad);
        try { File.Delete(bad); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Could not delete it: " + e.Message); }
        return false;
    }

    private static bool IsWhole(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > HttpTransport.FileBodyLimit) return false;
            return ImageCodec.IsWholeImage(File.ReadAllBytes(path), RemoteFileService.MaxImageSide, RemoteFileService.MaxImagePixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
