using Newtonsoft.Json.Linq;
using Pelomar.Core;

namespace Pelomar.Drawing.Outbox;

/// <summary>
/// One finished page, or a child's voice note on a page, waiting to reach the server: what the
/// four upload requests need (the assignment, page number and re-do flag, filed under the account
/// that drew it) and how far the upload got. The page's PNG (the note's Ogg file) lies beside it;
/// no session token is ever stored here.
/// </summary>
public sealed class OutboxEntry
{
    /// <summary>What an entry carries: a page's drawing, or the child's voice note on it.</summary>
    public const string Page = "page", Voice = "voice";

    public long id;

    /// <summary><see cref="Page"/> or <see cref="Voice"/>; entries written before voice notes are pages.</summary>
    public string kind = Page;

    /// <summary>A voice note entry that takes the page's note away (it has no file).</summary>
    public bool removal;

    public bool IsVoice => kind == Voice;
    public string account = "";
    public int assign_id;
    public int page;
    public bool redo;

    /// <summary>"pending" (to be sent) or "refused" (the server said no; kept, never resent).</summary>
    public string state = "pending";

    public int attempts;

    /// <summary>
    /// Unix milliseconds (the wall clock when the try failed, plus <see cref="delay_ms"/>) before
    /// which no new attempt starts after a restart. A clock that was wrong then, or has been
    /// moved since, cannot hold the page back: a time further ahead than the delay itself counts
    /// as due.
    /// </summary>
    public long next_attempt_ms;

    /// <summary>The wait chosen after the last failed try, in milliseconds.</summary>
    public long delay_ms;

    /// <summary>
    /// While the app runs: the monotonic timestamp (<see cref="TimeProvider.GetTimestamp"/>) from
    /// which the next attempt may start; the wall clock plays no part in it. Not stored.
    /// </summary>
    public long due_timestamp = long.MinValue;

    /// <summary>
    /// The upload slot the server handed out (its file name, address and expiry) while its PUT has
    /// not gone through: a later try sends to the same slot instead of asking for a new one, so
    /// failed tries leave no unused files on the server.
    /// </summary>
    public JToken? slot_name;

    public string? slot_url;

    public long slot_expires;

    /// <summary>Server file name of the uploaded bytes, once the PUT succeeded.</summary>
    public JToken? file_name;

    /// <summary>Remote file id, once the server registered the upload.</summary>
    public int remote_file_id;

    /// <summary>Why the server refused the page (code and message), when it did.</summary>
    public string? refusal;

    /// <summary>Whether the refusal can have passed by the account's next sign-in, when the page is sent again.</summary>
    public bool retry_at_sign_in;

    /// <summary>Why the page will not be sent, in words for the person (the school's message), when it was refused.</summary>
    public string? reason;

    /// <summary>When the page was left (Unix milliseconds): sent as when it was drawn.</summary>
    public long created_ms;

    /// <summary>The remote file id of the handed-in page this drawing was made over, 0 for none.</summary>
    public int based_on;

    /// <summary>The picture, held in memory when it could not be written to the data directory (never saved).</summary>
    public byte[]? held;

    /// <summary>False when the entry lives only in memory and goes with the app.</summary>
    public bool IsStored => held == null;

    public bool IsPending => state == "pending";

    public JObject ToJson() => new()
    {
        ["id"] = id,
        ["kind"] = kind,
        ["removal"] = removal,
        ["account"] = account,
        ["assign_id"] = assign_id,
        ["page"] = page,
        ["redo"] = redo,
        ["state"] = state,
        ["attempts"] = attempts,
        ["next_attempt_ms"] = next_attempt_ms,
        ["delay_ms"] = delay_ms,
        ["slot_name"] = slot_name?.DeepClone() ?? JValue.CreateNull(),
        ["slot_url"] = slot_url,
        ["slot_expires"] = slot_expires,
        ["file_name"] = file_name?.DeepClone() ?? JValue.CreateNull(),
        ["remote_file_id"] = remote_file_id,
        ["refusal"] = refusal,
        ["reason"] = reason,
        ["retry_at_sign_in"] = retry_at_sign_in,
        ["created_ms"] = created_ms,
        ["based_on"] = based_on,
    };

    /// <summary>Reads an entry; null when the text is not a well-formed entry.</summary>
    public static OutboxEntry? FromJson(JObject? o)
    {
        if (o == null) return null;
        if (!Json.TryInt(o["assign_id"], out var assign) || !Json.TryInt(o["page"], out var page)) return null;
        if (o["id"]?.Type != JTokenType.Integer || o["account"]?.Type != JTokenType.String) return null;
        var fileName = o["file_name"];
        return new OutboxEntry
        {
            id = o["id"]!.Value<long>(),
            kind = o["kind"]?.Type == JTokenType.String && o["kind"]!.Value<string>() == Voice ? Voice : Page,
            removal = o["removal"]?.Type == JTokenType.Boolean && o["removal"]!.Value<bool>(),
            account = o["account"]!.Value<string>()!,
            assign_id = assign,
            page = page,
            redo = o["redo"]?.Type == JTokenType.Boolean && o["redo"]!.Value<bool>(),
            state = o["state"]?.Type == JTokenType.String && o["state"]!.Value<string>() == "refused" ? "refused" : "pending",
            attempts = Json.IntOr(o["attempts"], 0),
            next_attempt_ms = o["next_attempt_ms"]?.Type == JTokenType.Integer ? o["next_attempt_ms"]!.Value<long>() : 0,
            delay_ms = o["delay_ms"]?.Type == JTokenType.Integer ? o["delay_ms"]!.Value<long>() : 0,
            slot_name = o["slot_name"] is { } sn && sn.Type != JTokenType.Null && o["slot_url"]?.Type == JTokenType.String ? sn.DeepClone() : null,
            slot_url = o["slot_url"]?.Type == JTokenType.String && o["slot_name"] is { Type: not JTokenType.Null } ? o["slot_url"]!.Value<string>() : null,
            slot_expires = o["slot_expires"]?.Type == JTokenType.Integer ? o["slot_expires"]!.Value<long>() : 0,
            file_name = fileName == null || fileName.Type == JTokenType.Null ? null : fileName.DeepClone(),
            remote_file_id = Json.IntOr(o["remote_file_id"], 0),
            refusal = o["refusal"]?.Type == JTokenType.String ? o["refusal"]!.Value<string>() : null,
            reason = o["reason"]?.Type == JTokenType.String ? o["reason"]!.Value<string>() : null,
            retry_at_sign_in = o["retry_at_sign_in"]?.Type == JTokenType.Boolean && o["retry_at_sign_in"]!.Value<bool>(),
            created_ms = o["created_ms"]?.Type == JTokenType.Integer ? o["created_ms"]!.Value<long>() : 0,
            based_on = Json.IntOr(o["based_on"], 0),
        };
    }
}
