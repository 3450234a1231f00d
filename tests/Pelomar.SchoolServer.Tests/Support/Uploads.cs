/*
 * Draws test pages and sends them through the parent API in the order the server needs: announce
 * the size, PUT the bytes to the returned address, register the name, file the page under an
 * assignment. The entry's answer supplies the url and file_name, and registration supplies the
 * file id that filing takes. HandIn chains the steps and asserts each answer, while the single
 * steps return theirs unchecked so that tests can provoke refusals.
 */
using System.Net;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>The app's four-step page hand-in, step by step, plus a real RGB page PNG to send.</summary>
public static class Uploads
{
    /// <summary>
    /// The seed sets the red of the background and the start of the line, so pages differ by seed.
    /// Red wraps at a byte: seed 7 gives 280, kept as 24.
    /// </summary>
    public static byte[] PagePng(int seed, int width = 304, int height = 196)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)(seed * 40), 200, 120));
            using var pen = new SKPaint { Color = SKColors.Navy, StrokeWidth = 6, IsAntialias = true };
            canvas.DrawLine(10, 10 + seed, width - 10, height - 10, pen);
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>A parent's sign-in and the child's assignment of the first Theme worksheet of level 3, which the demo gives every class.</summary>
    public static async Task<(string Token, int AssignId, int WorksheetId)> ThemeLevel3(ApiClient api, DemoAccount parent)
    {
        var token = await api.Token(parent);
        var list = Reply.List(await api.Parent(token, "get_worksheet_list",
            Reply.O(("data", Reply.O(("type", 1), ("level", 3), ("student_id", parent.StudentId))))));
        // Single throws unless exactly one listed worksheet has unit 1, so a changed demo fails
        // here instead of another sheet being picked.
        var entry = list.Single(w => Reply.Int(w!["unit"]) == 1)!;
        return (token, Reply.Int(entry["assign_id"]), Reply.Int(entry["id"]));
    }

    public static async Task<JsonObject> Entry(ApiClient api, string token, long size) =>
        await api.Parent(token, "get_worksheet_file_upload_entry", Reply.O(("data", Reply.O(("file_size", size)))));

    public static async Task<HttpStatusCode> Put(ApiClient api, string url, byte[] bytes)
    {
        using var content = new ByteArrayContent(bytes);
        // A bare "png" is not a valid media type and would fail header parsing, so it is added
        // without validation.
        content.Headers.TryAddWithoutValidation("Content-Type", "png");
        using var response = await api.Http.PutAsync(url, content);
        return response.StatusCode;
    }

    /// <summary>
    /// A JsonNode can have only one parent, so callers pass a DeepClone of the entry's file_name;
    /// the node itself would throw when added here.
    /// </summary>
    public static Task<JsonObject> Register(ApiClient api, string token, JsonNode? fileName) =>
        api.Parent(token, "on_file_uploaded",
            Reply.O(("data", Reply.O(("file_usage_type", 6), ("extension_id", 4), ("file_name", fileName)))));

    public static Task<JsonObject> File(ApiClient api, string token, bool redo, int assignId, int remoteFileId, int index) =>
        api.Parent(token, redo ? "redo_worksheet" : "complete_uploaded_worksheet_file_info",
            Reply.O(("data", Reply.O(("assign_id", assignId), ("remote_file_id", remoteFileId), ("file_index", index)))));

    /// <summary>All four steps; returns the remote file id, failing the test at the first refused step.</summary>
    public static async Task<int> HandIn(ApiClient api, string token, int assignId, int index, byte[] png, bool redo = false)
    {
        var entry = await Entry(api, token, png.Length);
        // An accepted entry carries no code member, unlike the two later API calls, which answer
        // 20072.
        Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, await Put(api, entry["data"]!["url"]!.GetValue<string>(), png));
        var registered = await Register(api, token, entry["data"]!["file_name"]!.DeepClone());
        Assert.Equal(20072, Reply.Int(registered["code"]));
        var fileId = Reply.Int(registered["data"]);
        var filed = await File(api, token, redo, assignId, fileId, index);
        Assert.Equal(20072, Reply.Int(filed["code"]));
        return fileId;
    }
}
