using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Protocol;

namespace Pelomar.Worksheets;

/// <summary>A stamp the teacher put on a page: its kind and its centre as fractions of the page (top left 0, 0).</summary>
public readonly record struct PageStamp(string kind, float x, float y);

/// <summary>A voice note on a page: its signed link, how long it plays and (a child's note) when it was kept, in Unix milliseconds.</summary>
public sealed record VoiceNoteLink(string url, int duration_ms, long recorded_at = 0);

/// <summary>What a school holds of one page beside its picture: the teacher's feedback and the child's voice note.</summary>
public sealed class PageFeedbackInfo
{
    public int file_index;
    public int worksheet_file_id;
    public int remote_file_id;
    public bool has_feedback;
    public string? comment;
    public List<PageStamp> stamps = new();
    public VoiceNoteLink? voice;
    public string? given_by;
    public VoiceNoteLink? child_voice;
}

public sealed partial class WorksheetService
{
    /// <summary>Whether the school keeps voice notes, comments and stamps: null until asked, false when it does not know the actions.</summary>
    public bool? feedback_supported;

    private string? feedbackAskedWith;

    /// <summary>
    /// The feedback and voice notes of a pupil's worksheet by page (the child's own, or a pupil's
    /// the teacher marks), or null when the school could not be asked or does not keep them. A
    /// school that answers the action unknown is not asked again until the next sign-in.
    /// </summary>
    public async Task<Dictionary<int, PageFeedbackInfo>?> loadPageFeedback(int assign_id)
    {
        var token = UserService.Instance?.access_token;
        if (feedbackAskedWith != token) { feedback_supported = null; feedbackAskedWith = token; }
        if (feedback_supported == false || assign_id <= 0) return null;
        var res = await send(ActionKeys.GetPageFeedback, new JObject { ["assign_id"] = assign_id });
        if (Json.CodeIs(res, ReplyCodes.UnknownAction))
        {
            feedback_supported = false;
            Log.Info("The school keeps no voice notes, comments or stamps; they are hidden");
            return null;
        }
        var pages = Json.Get(Json.AsObject(Json.Get(res, "data")), "pages") as JArray;
        if (pages == null || Json.Has(res, "code")) return null;
        feedback_supported = true;
        var result = new Dictionary<int, PageFeedbackInfo>();
        foreach (var p in pages.OfType<JObject>())
        {
            if (!Json.TryInt(p["file_index"], out var index)) continue;
            var info = new PageFeedbackInfo
            {
                file_index = index,
                worksheet_file_id = Json.IntOr(p["worksheet_file_id"], 0),
                remote_file_id = Json.IntOr(p["remote_file_id"], 0),
                child_voice = Voice(p["child_voice"]),
            };
            if (p["feedback"] is JObject f) ReadFeedback(f, info);
            result[index] = info;
        }
        return result;
    }

    /// <summary>Reads a page's feedback object (comment, stamps, voice note, who gave it) into the page's record.</summary>
    private static void ReadFeedback(JObject f, PageFeedbackInfo info)
    {
        info.has_feedback = true;
        info.comment = f["comment"]?.Type == JTokenType.String ? f["comment"]!.Value<string>() : null;
        info.given_by = f["given_by"]?.Type == JTokenType.String ? f["given_by"]!.Value<string>() : null;
        info.voice = Voice(f["voice"]);
        info.stamps.Clear();
        if (f["stamps"] is JArray stamps)
            foreach (var s in stamps.OfType<JObject>())
                if (s["kind"]?.Type == JTokenType.String && Fraction(s["x"]) is { } x && Fraction(s["y"]) is { } y)
                    info.stamps.Add(new PageStamp(s["kind"]!.Value<string>()!, x, y));
    }

    private static VoiceNoteLink? Voice(JToken? t) =>
        t is JObject o && o["url"]?.Type == JTokenType.String
            ? new VoiceNoteLink(o["url"]!.Value<string>()!, Json.IntOr(o["duration_ms"], 0), o["recorded_at"]?.Type == JTokenType.Integer ? o["recorded_at"]!.Value<long>() : 0)
            : null;

    private static float? Fraction(JToken? t) =>
        t?.Type is JTokenType.Float or JTokenType.Integer && t.Value<double>() is var v && v is >= 0 and <= 1 ? (float)v : null;

    /// <summary>The bytes of a voice note behind its signed link, or null.</summary>
    public async Task<byte[]?> downloadVoiceNote(VoiceNoteLink link)
    {
        var remote = RemoteFileService.Instance;
        if (remote == null) return null;
        byte[]? bytes = null;
        await ServiceOperation.OnService(this, () => remote.downloadFileByte(link.url, b => bytes = b));
        return bytes;
    }

    /// <summary>
    /// Uploads a teacher's voice note (an Ogg Opus file) as pages are uploaded: a slot, the bytes,
    /// the registration. Answers the registered file's id, or null with the reason in words.
    /// </summary>
    public async Task<(int? Id, string? Problem)> uploadVoiceNote(byte[] ogg)
    {
        var slot = await send(ActionKeys.GetVoiceNoteUploadEntry, new JObject { ["file_size"] = ogg.Length });
        var data = Json.AsObject(Json.Get(slot, "data"));
        if (Json.Has(slot, "code") || !Json.Has(data, "url")) return (null, Problem(slot));
        var remote = RemoteFileService.Instance;
        var put = false;
        if (remote != null) await ServiceOperation.OnService(this, () => remote.uploadFile(ogg, Json.Text(data!["url"]) ?? "", ok => put = ok));
        if (!put) return (null, "The voice note could not be sent. Check the connection and try again.");
        var registered = await send(ActionKeys.OnFileUploaded, new JObject
        {
            ["file_usage_type"] = VoiceNotes.FileUsage,
            ["extension_id"] = VoiceNotes.ExtensionOgg,
            ["file_name"] = Json.Get(data, "file_name")?.DeepClone() ?? JValue.CreateNull(),
        });
        if (!Json.CodeIs(registered, CodeUploadAccepted) || !Json.TryInt(Json.Get(registered, "data"), out var id)) return (null, Problem(registered));
        return (id, null);
    }

    private static string Problem(JObject? res) => HttpService.Instance?.getErrorMessage(res ?? HttpService.NetworkFailure()) ?? "The school could not be reached.";

    /// <summary>
    /// Saves the teacher's feedback on a handed-in page (the members given; null leaves one as it
    /// is): answers the page's feedback as the school now keeps it, or null with the reason in words.
    /// </summary>
    public async Task<(PageFeedbackInfo? Saved, string? Problem)> savePageFeedback(int worksheet_file_id, string? comment, IReadOnlyList<PageStamp>? stamps, int? voice_file_id)
    {
        var data = new JObject { ["worksheet_file_id"] = worksheet_file_id };
        if (comment != null) data["comment"] = comment;
        if (stamps != null) data["stamps"] = new JArray(stamps.Select(s => new JObject { ["kind"] = s.kind, ["x"] = s.x, ["y"] = s.y }));
        if (voice_file_id != null) data["voice_file_id"] = voice_file_id.Value;
        var res = await send(ActionKeys.SetPageFeedback, data);
        if (!Json.CodeTextIs(res, ReplyCodes.FeedbackSaved)) return (null, Problem(res));
        var saved = new PageFeedbackInfo { worksheet_file_id = worksheet_file_id, has_feedback = true };
        if (Json.AsObject(Json.Get(res, "data")) is { } f) ReadFeedback(f, saved);
        return (saved, null);
    }
}
