using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Net;

/// <summary>
/// Plain file transfers at URLs the server hands out: GET downloads kept in memory or saved
/// through <see cref="FileService"/>, batches fetched in parallel and saved in order, and PUT
/// uploads. Every operation calls back once on the main thread. The files saved here are the
/// cache of pictures (pages, stickers, photos, portraits): a body is read only up to a size
/// limit, and only a whole image of a sane size is ever saved, so a text page, an empty
/// redirect or a runaway body never takes a picture's place.
/// </summary>
public sealed class RemoteFileService : Singleton<RemoteFileService>
{
    /// <summary>The widest or tallest picture cached, in pixels.</summary>
    internal const int MaxImageSide = 8192;

    /// <summary>The most pixels of a picture cached (a 24-megapixel photo).</summary>
    internal const long MaxImagePixels = 24L * 1000 * 1000;

    /// <summary>How many files of a batch are fetched at once.</summary>
    private const int BatchParallelism = 4;

    /// <summary>The single download started last by <see cref="downloadFileByte"/>.</summary>
    public TransferProgress? www;

    /// <summary>Batch progress record ("count", "length"); nothing creates it, so it stays null.</summary>
    public JObject? files_obj;

    private static HttpTransport http => AppServices.Current.Http;

    /// <summary>Downloads the URL; the callback receives the body, or null on a failure or an HTTP error status.</summary>
    public Task downloadFileByte(string url, Action<byte[]?> a_result) => ServiceOperation.Run(async () =>
    {
        var handle = new TransferProgress(url);
        if (!isProcessingMultipleFiles()) www = handle;
        var reply = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), handle, HttpTransport.FileBodyLimit);
        var error = DownloadError(reply);
        if (error == null)
        {
            a_result(reply.Body);
            return;
        }
        a_result(null);
        Log.Warning("Error: " + error + "@" + Shown(url));
    });

    /// <summary>
    /// Downloads the URL and saves it when it is a whole image of a sane size; the callback
    /// receives the bytes when all of that worked, else null.
    /// </summary>
    public Task downloadAndSaveFile(string url, string save_path, Action<byte[]?> a_result) => ServiceOperation.Run(async () =>
    {
        byte[]? bytes = null;
        await ServiceOperation.OnService(this, () => downloadFileByte(url, b => bytes = b));
        if (bytes != null && !await IsSaneImage(bytes, url)) bytes = null;
        if (bytes != null && FileService.Instance?.saveFile(save_path, bytes) != true) bytes = null;
        a_result(bytes);
    });

    /// <summary>Whether the bytes are a whole image of a sane size; checked off the main thread.</summary>
    internal static async Task<bool> IsSaneImage(byte[] bytes, string url)
    {
        var ok = await Task.Run(() => ImageCodec.IsWholeImage(bytes, MaxImageSide, MaxImagePixels));
        if (!ok) Log.Warning($"not a whole picture of a usable size ({bytes.Length} bytes), not saved: " + Shown(url));
        return ok;
    }

    /// <summary>
    /// Downloads the URLs a few at a time and then saves urls[i] to save_paths[i] in order,
    /// stopping at the first failure (a file that is not a whole image of a sane size is one);
    /// the callback receives true when every file was downloaded and saved.
    /// </summary>
    public Task downloadAndSaveFiles(string[] urls, string[] save_paths, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        if (urls.Length != save_paths.Length)
        {
            Log.Warning($"failed to download: {urls.Length} addresses for {save_paths.Length} files");
            a_result(false);
            return;
        }
        using var gate = new SemaphoreSlim(BatchParallelism);
        var requests = urls.Select(async u =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try { return await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, u), null, HttpTransport.FileBodyLimit).ConfigureAwait(false); }
            finally { gate.Release(); }
        }).ToArray();
        var replies = await Task.WhenAll(requests);
        for (var i = 0; i < replies.Length; i++)
        {
            if (DownloadError(replies[i]) != null)
            {
                Log.Warning("failed to download" + Shown(urls[i]));
                a_result(false);
                return;
            }
            if (!await IsSaneImage(replies[i].Body!, urls[i]))
            {
                a_result(false);
                return;
            }
            if (FileService.Instance?.saveFile(save_paths[i], replies[i].Body!) != true)
            {
                Log.Warning("failed to save" + save_paths[i]);
                a_result(false);
                return;
            }
        }
        a_result(true);
    });

    /// <summary>Stores the bytes at the upload URL with a PUT ("Content-Type" "png"); true on success.</summary>
    public Task uploadFile(byte[] data, string url, Action<bool> a_result) => ServiceOperation.Run(async () =>
    {
        var reply = await put(data, url);
        a_result(reply.ErrorText == null);
    });

    /// <summary>The PUT of <see cref="uploadFile"/>, with the whole outcome (the outbox tells a used or expired link from a broken connection).</summary>
    internal async Task<TransferResult> put(byte[] data, string url)
    {
        var reply = await http.SendAsync(() =>
        {
            var content = new ByteArrayContent(data);
            // The file host expects the bare word, which is not a valid media type, so it goes in unchecked.
            content.Headers.TryAddWithoutValidation("Content-Type", "png");
            return new HttpRequestMessage(HttpMethod.Put, url) { Content = content };
        });
        if (reply.ErrorText is { } error) Log.Warning("The page's upload did not go through: " + error);
        return reply;
    }

    /// <summary>Whether a batch progress record exists; always false here.</summary>
    public bool isProcessingMultipleFiles() => files_obj != null;

    /// <summary>Batch share done when a batch record exists, otherwise the progress of the last single download (0 when none).</summary>
    public float getProgress()
    {
        if (files_obj != null)
        {
            var length = Json.Get(files_obj, "length")?.Value<float>() ?? 0;
            return length == 0 ? 0 : (Json.Get(files_obj, "count")?.Value<float>() ?? 0) / length;
        }
        return www?.DownloadProgress ?? 0;
    }

    /// <summary>
    /// Why a download failed, or null. Besides network failures, a body over the size limit and
    /// statuses other than success, an HTML page
    /// answered with status 200 (a proxy's or a captive portal's page) is a failure: the files
    /// fetched here are images, and caching such a page would pass it off as one.
    /// </summary>
    private static string? DownloadError(TransferResult reply)
    {
        if (reply.ErrorText is { } error) return error;
        // A redirect followed too often ends on a 3xx with an empty body; only success carries the file.
        if (reply.Status is < 200 or > 299) return $"HTTP/1.1 {reply.Status} {reply.Reason}".TrimEnd();
        if (IsHtml(reply.ContentType, reply.Body!)) return "the server answered with a web page instead of the file";
        return null;
    }

    private static bool IsHtml(MediaTypeHeaderValue? type, byte[] body)
    {
        if (string.Equals(type?.MediaType, "text/html", StringComparison.OrdinalIgnoreCase)) return true;
        var head = Encoding.ASCII.GetString(body, 0, Math.Min(body.Length, 64)).TrimStart();
        return head.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase) || head.StartsWith("<html", StringComparison.OrdinalIgnoreCase);
    }

    // Download and upload addresses carry their signature in the query; the log shows the address without it.
    private static string Shown(string url) => HttpTransport.WithoutUrlQueries(url);
}
