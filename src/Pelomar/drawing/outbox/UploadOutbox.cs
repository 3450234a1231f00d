using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Platform;
using Pelomar.Protocol;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Outbox;

/// <summary>
/// Finished pages on their way to the teacher. Each page is written to the data directory (its
/// PNG and what the four upload requests need, both atomically) before the first request, and
/// removed only when the server has filed it. Network failures, server errors and unreadable
/// replies are retried in the background with capped exponential backoff and jitter, while the
/// app runs and again after the next start of the same account; a definite refusal is kept as
/// refused and logged once. A page is filed once: progress (the uploaded file's name, then its
/// registered id) is recorded, so a retry resumes where the last attempt stopped.
/// </summary>
public sealed class UploadOutbox : Singleton<UploadOutbox>
{
    /// <summary>First retry delay; each further failure doubles it up to <see cref="MaxDelay"/>.</summary>
    private static TimeSpan BaseDelay => AppServices.Current.OutboxBaseDelay;

    private static TimeSpan MaxDelay => AppServices.Current.OutboxMaxDelay;

    /// <summary>How many pages the background sending has on their way at once.</summary>
    internal const int MaxSendingAtOnce = 3;

    private const int CodeNotSignedIn = ReplyCodes.NotSignedIn;
    private const int CodeTooManyAttempts = ReplyCodes.TooManyAttempts;

    private readonly Dictionary<long, OutboxEntry> entries = new();
    private readonly HashSet<long> sending = new();
    // The remote file id of each page this device has had filed while it runs (account, assignment, page).
    private readonly Dictionary<(string, int, int), int> lastFiled = new();
    // Accounts whose session the server did not accept, with a digest of that session's token:
    // their pages wait until the account signs in again (a new token).
    private readonly Dictionary<string, string> pausedAccounts = new();
    private bool loaded;
    // Entries set aside as unreadable, by their entry file, with the account named in it when that part could be read.
    private readonly Dictionary<string, string?> setAside = new();
    private bool pumping;
    private long lastId;

    /// <summary>Raised on the main thread when an entry has been filed (true) or refused (false).</summary>
    public EventList<(OutboxEntry Entry, bool Filed)> Finished { get; } = new();

    /// <summary>Folder of the entries under the data directory.</summary>
    public static string Folder => Path.Combine(AppPlatform.DataPath, "outbox");

    /// <summary>The account key of the signed-in parent ("5:" and the child's id), or null for anyone else.</summary>
    public static string? CurrentAccount()
    {
        var u = UserService.Instance;
        if (u == null || u.user_type_id != UT_PARENT || string.IsNullOrEmpty(u.access_token)) return null;
        // Asked several times a frame (the outbox and the screen's status mark): the key is made once per child.
        var key = accountKey;
        if (key == null || key.StudentId != u.student_id) accountKey = key = new AccountKey(u.student_id, UT_PARENT + ":" + u.student_id);
        return key.Text;
    }

    private sealed record AccountKey(int StudentId, string Text);

    private static AccountKey? accountKey;

    /// <summary>Entries of the signed-in account still to be sent.</summary>
    public int PendingCount()
    {
        EnsureLoaded();
        var account = CurrentAccount();
        if (account == null) return 0;
        // Counted every frame by the status mark, so plain loops rather than LINQ.
        var count = 0;
        foreach (var e in entries.Values)
            if (e.account == account && e.IsPending) count++;
        return count;
    }

    /// <summary>Pages of the signed-in account still to be sent that could only be kept in memory.</summary>
    public int HeldInMemoryCount()
    {
        var account = CurrentAccount();
        if (account == null) return 0;
        var count = 0;
        foreach (var e in entries.Values)
            if (e.account == account && e.IsPending && !e.IsStored) count++;
        return count;
    }

    /// <summary>Pages of the signed-in account that will not be sent (refused by the school, or damaged), and entries set aside as unreadable.</summary>
    public int UnsendableCount()
    {
        EnsureLoaded();
        var account = CurrentAccount();
        if (account == null) return 0;
        var count = SetAsideFor(account).Count;
        foreach (var e in entries.Values)
            if (e.account == account && !e.IsPending) count++;
        return count;
    }

    /// <summary>The reason the school gave for a refused page of the signed-in account on this assignment (and page, when given), or null.</summary>
    public string? RefusalFor(int assign_id, int page = 0)
    {
        EnsureLoaded();
        var account = CurrentAccount();
        if (account == null || assign_id <= 0) return null;
        foreach (var e in entries.Values)
            if (e.account == account && e.assign_id == assign_id && (page <= 0 || e.page == page) && !e.IsPending) return e.reason ?? "a page could not be sent";
        return null;
    }

    /// <summary>True while a request of the signed-in account's entries is in flight.</summary>
    public bool IsSending()
    {
        var account = CurrentAccount();
        if (account == null) return false;
        foreach (var id in sending)
            if (entries.TryGetValue(id, out var e) && e.account == account) return true;
        return false;
    }

    public IReadOnlyCollection<OutboxEntry> Entries
    {
        get { EnsureLoaded(); return entries.Values.ToArray(); }
    }

    private string? lastAccount;
    private string? lastToken;

    /// <summary>
    /// A parent signing in (or a session restored at start) starts that account's waiting pages
    /// on their way, with its refused pages whose reason can have passed since.
    /// </summary>
    protected override void Update()
    {
        var account = CurrentAccount();
        var token = account == null ? null : UserService.Instance?.access_token;
        if (account == lastAccount && token == lastToken) return;
        lastAccount = account;
        lastToken = token;
        if (account == null) return;
        EnsureLoaded();
        foreach (var e in entries.Values)
            if (e.account == account && !e.IsPending && e.retry_at_sign_in)
            {
                e.state = "pending";
                e.attempts = 0;
                e.due_timestamp = long.MinValue;
                Save(e);
                Log.Info("Page " + e.page + " (outbox entry " + e.id + ") is sent again: its account signed in since the school refused it");
            }
        resume();
    }

    /// <summary>
    /// Reads the entries on disk and starts sending those of the signed-in account. It runs by
    /// itself when a parent account signs in while the outbox exists; calling it again is harmless.
    /// </summary>
    public void resume()
    {
        EnsureLoaded();
        StartPump();
    }

    /// <summary>
    /// Stores a finished page for the signed-in parent (null for anyone else). A page that cannot
    /// be written is kept in memory instead and sent all the same; <see cref="OutboxEntry.IsStored"/> tells.
    /// </summary>
    public OutboxEntry? add(byte[] png, int assign_id, int page, bool redo, int based_on = 0)
    {
        EnsureLoaded();
        var account = CurrentAccount();
        if (account == null) return null;
        var now = NowMs();
        // A page drawn again after this device handed it in follows its own hand-in.
        if (based_on <= 0) lastFiled.TryGetValue((account, assign_id, page), out based_on);
        var entry = new OutboxEntry
        {
            id = Math.Max(lastId + 1, now),
            account = account,
            assign_id = assign_id,
            page = page,
            redo = redo,
            created_ms = now,
            based_on = based_on,
        };
        lastId = entry.id;
        try
        {
            // The picture first: an entry file always has its picture beside it.
            AtomicFile.WriteAllBytes(PngPath(entry.id), png);
            AtomicFile.WriteAllText(JsonPath(entry.id), Json.Compact(entry.ToJson()));
        }
        catch (Exception e)
        {
            // A full or read-only data folder: the page is still sent, from memory, while the app runs.
            Log.Warning("Page " + page + " could not be stored for sending (" + e.Message + "); it is sent from memory");
            TryDelete(PngPath(entry.id));
            entry.held = png;
        }
        entries[entry.id] = entry;
        foreach (var older in SamePage(entry))
            if (older.id < entry.id && !sending.Contains(older.id))
            {
                // The older version keeps its meaning: a re-do stays a re-do, and the newer one was drawn over what it was.
                if (Inherit(entry, older)) Save(entry);
                Supersede(older);
            }
        return entry;
    }

    /// <summary>Other pending entries of the same account, assignment and page.</summary>
    private List<OutboxEntry> SamePage(OutboxEntry entry)
    {
        var same = new List<OutboxEntry>();
        foreach (var e in entries.Values)
            // Pages of worksheets the child was not given (assignment 0) are not told apart by
            // worksheet, so none of them replaces another.
            if (e.id != entry.id && e.IsPending && e.kind == entry.kind && e.account == entry.account && e.assign_id == entry.assign_id && entry.assign_id > 0 && e.page == entry.page) same.Add(e);
        return same;
    }

    /// <summary>
    /// Versions of one page go one at a time, oldest first: an entry waits while another version
    /// of its page is on its way, and one with a newer version behind it is dropped unsent.
    /// </summary>
    private bool MayGo(OutboxEntry entry)
    {
        var same = SamePage(entry);
        foreach (var other in same)
            if (sending.Contains(other.id)) return false;
        foreach (var other in same)
            if (other.id > entry.id)
            {
                Supersede(entry);
                return false;
            }
        foreach (var older in same)
        {
            if (Inherit(entry, older)) Save(entry);
            Supersede(older);
        }
        return true;
    }

    /// <summary>What a newer version of a page takes from the older one it replaces unsent; true when it changed.</summary>
    private static bool Inherit(OutboxEntry newer, OutboxEntry older)
    {
        var changed = false;
        if (older.redo && !newer.redo) (newer.redo, changed) = (true, true);
        if (newer.based_on <= 0 && older.based_on > 0) (newer.based_on, changed) = (older.based_on, true);
        return changed;
    }

    private void Supersede(OutboxEntry entry)
    {
        Forget(entry);
        Log.Info(What(entry) + " (outbox entry " + entry.id + ") is replaced by a newer version before it was sent");
    }

    /// <summary>Drops an entry with its files.</summary>
    private void Forget(OutboxEntry entry)
    {
        entries.Remove(entry.id);
        TryDelete(JsonPath(entry.id));
        TryDelete(PngPath(entry.id));
        TryDelete(VoicePath(entry.id));
    }

    private static string What(OutboxEntry entry) => (entry.IsVoice ? "The voice note of page " : "Page ") + entry.page;

    /// <summary>
    /// Stores the child's voice note on a page (an Ogg Opus file), or its removal when
    /// <paramref name="ogg"/> is null, for the signed-in parent (null for anyone else). It goes
    /// like a page: kept until filed, in order, a newer note of the page replacing one not yet sent.
    /// </summary>
    public OutboxEntry? addVoice(byte[]? ogg, int assign_id, int page)
    {
        EnsureLoaded();
        var account = CurrentAccount();
        if (account == null) return null;
        var now = NowMs();
        var entry = new OutboxEntry { id = Math.Max(lastId + 1, now), kind = OutboxEntry.Voice, removal = ogg == null, account = account, assign_id = assign_id, page = page, created_ms = now };
        lastId = entry.id;
        try
        {
            if (ogg != null) AtomicFile.WriteAllBytes(VoicePath(entry.id), ogg);
            AtomicFile.WriteAllText(JsonPath(entry.id), Json.Compact(entry.ToJson()));
        }
        catch (Exception e)
        {
            Log.Warning("The voice note of page " + page + " could not be stored for sending (" + e.Message + "); it is sent from memory");
            TryDelete(VoicePath(entry.id));
            entry.held = ogg ?? [];
        }
        entries[entry.id] = entry;
        foreach (var older in SamePage(entry))
            if (older.id < entry.id && !sending.Contains(older.id)) Supersede(older);
        StartPump();
        return entry;
    }

    /// <summary>
    /// Makes one attempt at the entry now and reports whether it was filed. On failure the entry
    /// stays and the background retries go on. The attempt runs on the outbox, so a screen that
    /// stops waiting does not stop the upload.
    /// </summary>
    public async Task<bool> sendNow(OutboxEntry entry)
    {
        var result = false;
        var done = false;
        _ = Operation.Start(Owner, async () =>
        {
            try { result = await Attempt(entry); }
            finally
            {
                done = true;
                // Retries are the outbox's own business, whether or not the caller still waits.
                StartPump();
            }
        });
        await Frame.Until(() => done);
        return result;
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return;
            files = Directory.GetFiles(Folder, "*.json");
        }
        catch (Exception e)
        {
            Log.Warning("The outbox could not be read: " + e.Message);
            return;
        }
        foreach (var f in files)
        {
            OutboxEntry? e = null;
            try { e = OutboxEntry.FromJson(Json.TryParseObject(File.ReadAllText(f))); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            var name = Path.GetFileNameWithoutExtension(f);
            if (e == null || name != e.id.ToString(System.Globalization.CultureInfo.InvariantCulture) || !(e.removal || File.Exists(e.IsVoice ? VoicePath(e.id) : PngPath(e.id))))
            {
                Log.Warning("Outbox entry " + Path.GetFileName(f) + " is unreadable or has lost its page; it is set aside");
                try { File.Move(f, f + ".broken", overwrite: true); } catch { /* best effort */ }
                // The child's page goes aside with it; left here without its entry, the clean-up
                // of interrupted adds below would delete it.
                foreach (var extension in new[] { ".png", ".ogg" })
                {
                    var picture = Path.ChangeExtension(f, extension);
                    try { if (File.Exists(picture)) File.Move(picture, picture + ".broken", overwrite: true); } catch { /* best effort */ }
                }
                continue;
            }
            DueFromStored(e);
            entries[e.id] = e;
            lastId = Math.Max(lastId, e.id);
        }
        try
        {
            foreach (var broken in Directory.GetFiles(Folder, "*.json.broken")) setAside[broken] = AccountNamedIn(broken);
        }
        catch { /* best effort */ }
        // Pictures whose entry was never written are left-overs of an interrupted add.
        try
        {
            foreach (var png in Directory.GetFiles(Folder, "*.png").Concat(Directory.GetFiles(Folder, "*.ogg")))
                if (!File.Exists(Path.ChangeExtension(png, ".json"))) TryDelete(png);
        }
        catch { /* best effort */ }
    }

    /// <summary>The account an unreadable entry names, when that much of it can be read.</summary>
    private static string? AccountNamedIn(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            var m = System.Text.RegularExpressions.Regex.Match(text, "\"account\"\\s*:\\s*\"([0-9]+:[0-9]+)\"",
                System.Text.RegularExpressions.RegexOptions.None, TimeSpan.FromMilliseconds(200));
            return m.Success ? m.Groups[1].Value : null;
        }
        catch { return null; }
    }

    /// <summary>
    /// Entries set aside as unreadable that the account is asked about: its own, and those whose
    /// account could not be read. Each is asked about once: kept or deleted, it is not shown again.
    /// </summary>
    public IReadOnlyList<string> SetAsideFor(string? account)
    {
        EnsureLoaded();
        if (account == null) return [];
        var mine = new List<string>();
        foreach (var (path, owner) in setAside)
            if (owner == null || owner == account) mine.Add(path);
        return mine;
    }

    /// <summary>
    /// Answers the question about the signed-in account's set-aside entries: kept, they move to
    /// "outbox/kept" (the picture stays on the device, never sent); otherwise they are deleted.
    /// </summary>
    public void resolveSetAside(bool keep)
    {
        foreach (var path in SetAsideFor(CurrentAccount()))
        {
            setAside.Remove(path);
            var picture = path[..^".json.broken".Length] + ".png.broken";
            try
            {
                if (keep)
                {
                    var kept = Path.Combine(Folder, "kept");
                    Directory.CreateDirectory(kept);
                    File.Move(path, Path.Combine(kept, Path.GetFileName(path)), overwrite: true);
                    if (File.Exists(picture)) File.Move(picture, Path.Combine(kept, Path.GetFileName(picture)), overwrite: true);
                }
                else
                {
                    TryDelete(path);
                    TryDelete(picture);
                }
                Log.Info("Set-aside outbox entry " + Path.GetFileName(path) + (keep ? " is kept on the device" : " is deleted"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Set-aside outbox entry " + Path.GetFileName(path) + " could not be " + (keep ? "kept" : "deleted") + ": " + e.Message);
            }
        }
    }

    private void StartPump()
    {
        if (pumping || IsDestroyed) return;
        pumping = true;
        Operation.Start(Owner, async () =>
        {
            try
            {
                while (true)
                {
                    var account = CurrentAccount();
                    // A few pages at a time: hundreds at once would only draw "too many" answers from the school.
                    var free = MaxSendingAtOnce - sending.Count;
                    var due = account == null || IsPaused(account) || free <= 0
                        ? []
                        : entries.Values.Where(e => e.account == account && e.IsPending && !sending.Contains(e.id) && IsDue(e)).OrderBy(e => e.id).Take(free).ToArray();
                    foreach (var e in due) _ = Operation.Start(Owner, () => Attempt(e));
                    if (!entries.Values.Any(e => e.IsPending)) break;
                    await Frame.Seconds(0.25);
                }
            }
            finally { pumping = false; }
        });
    }

    /// <summary>One pass through the remaining upload steps of an entry.</summary>
    private async Task<bool> Attempt(OutboxEntry entry)
    {
        if (!entry.IsPending || !entries.ContainsKey(entry.id) || sending.Contains(entry.id) || !MayGo(entry)) return false;
        sending.Add(entry.id);
        try
        {
            if (entry.account != CurrentAccount() || IsPaused(entry.account)) return false;
            var outcome = await Steps(entry);
            switch (outcome.Kind)
            {
                case Outcome.Filed:
                    Forget(entry);
                    Log.Info(What(entry) + " reached the server");
                    if (!entry.IsVoice) lastFiled[(entry.account, entry.assign_id, entry.page)] = entry.remote_file_id;
                    // Older versions of the page kept as refused or damaged are answered by this one.
                    foreach (var old in entries.Values.ToArray())
                        if (!old.IsPending && old.id < entry.id && old.kind == entry.kind && old.account == entry.account && old.assign_id == entry.assign_id && old.page == entry.page)
                            Forget(old);
                    Finished.Invoke((entry, true));
                    return true;
                case Outcome.Refused when entry.assign_id <= 0:
                    // A page of a worksheet the child was not given, which this school does not file:
                    // it stays on the device with the page's drawing, and is not shown as a problem.
                    Forget(entry);
                    Log.Info("The server does not file page " + entry.page + " of a worksheet that was not given (" + outcome.Detail + "); it stays on this device");
                    Finished.Invoke((entry, false));
                    return false;
                case Outcome.Refused:
                    entry.state = "refused";
                    entry.refusal = outcome.Detail;
                    entry.reason = outcome.Reason;
                    entry.retry_at_sign_in = outcome.MayPass;
                    Save(entry);
                    Log.Warning("The server refused page " + entry.page + " (outbox entry " + entry.id + "): " + outcome.Detail
                        + (outcome.MayPass ? "; it is kept and sent again at the account's next sign-in" : "; it is kept and not sent again"));
                    Finished.Invoke((entry, false));
                    return false;
                case Outcome.Deferred:
                    Log.Info("Page " + entry.page + " waits: " + outcome.Detail);
                    return false;
                case Outcome.SignedOut:
                    pausedAccounts[entry.account] = SessionDigest();
                    Log.Warning("Page " + entry.page + " waits for the next sign-in: the session was not accepted");
                    return false;
                default:
                    entry.attempts++;
                    var ceiling = Math.Min(MaxDelay.TotalMilliseconds, BaseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(entry.attempts - 1, 30)));
                    var delay = ceiling * (0.5 + 0.5 * Random.Shared.NextDouble());
                    entry.delay_ms = (long)delay;
                    entry.next_attempt_ms = NowMs() + (long)delay;
                    entry.due_timestamp = Time.GetTimestamp() + (long)(delay * Time.TimestampFrequency / 1000);
                    Save(entry);
                    Log.Info("Page " + entry.page + " not sent yet (" + outcome.Detail + "); next try in " + (int)(delay / 1000) + " s");
                    return false;
            }
        }
        finally { sending.Remove(entry.id); }
    }

    private bool IsPaused(string account) => pausedAccounts.TryGetValue(account, out var digest) && digest == SessionDigest();

    private static string SessionDigest() =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(UserService.Instance?.access_token ?? "")));

    private async Task<StepResult> Steps(OutboxEntry entry)
    {
        byte[] png = [];
        if (!entry.removal)
        {
            try { png = entry.held ?? await File.ReadAllBytesAsync(entry.IsVoice ? VoicePath(entry.id) : PngPath(entry.id)); }
            catch (Exception e)
            {
                return (Outcome.Refused, (entry.IsVoice ? "its voice note" : "its picture") + " could not be read: " + e.Message);
            }
        }

        // A picture that is not a whole, readable PNG (cut short by a crash or a full disk) would
        // be handed in damaged, or refused again on every try: it is kept here and not sent. So is a voice note that does not play.
        if (entry.IsVoice ? !entry.removal && !Pelomar.Audio.OggOpus.Check(png).IsValid : !PngCheck.IsWhole(png))
        {
            var damaged = entry.IsVoice ? "its voice note is damaged" : "its picture is damaged";
            return new StepResult(Outcome.Refused, damaged, damaged);
        }
        if (entry.removal) return await Link(entry, resumed: false);

        var resumed = entry.remote_file_id > 0 || entry.file_name != null;
        if (entry.remote_file_id <= 0)
        {
            if (entry.file_name == null)
            {
                if (entry.slot_url == null || entry.slot_expires <= Time.GetUtcNow().ToUnixTimeSeconds() + 60)
                {
                    if (!StillSignedIn(entry)) return (Outcome.Deferred, "its account is no longer signed in");
                    var upload = await Send(entry.IsVoice ? ActionKeys.GetVoiceNoteUploadEntry : ActionKeys.GetWorksheetFileUploadEntry, new JObject { ["file_size"] = png.Length });
                    var data = Json.AsObject(Json.Get(upload, "data"));
                    if (Json.Has(upload, "code") || !Json.Has(data, "url")) return Classify(upload, "upload entry");
                    entry.slot_url = Json.Text(data!["url"]);
                    entry.slot_name = Json.Get(data, "file_name")?.DeepClone() ?? JValue.CreateNull();
                    // A slot without an expiry is used for this try only.
                    entry.slot_expires = Json.TryInt(Json.Get(data, "expires_at"), out var expires) ? expires : 0;
                    Save(entry);
                }
                TransferResult? put = null;
                var remote = RemoteFileService.Instance;
                var url = entry.slot_url!;
                if (remote != null) await Operation.Start(remote.Owner, async () => put = await remote.put(png, url));
                var status = put?.ErrorText == null ? 200 : put.Status;
                if (status == 409)
                {
                    // The slot is taken: by an earlier try of this page whose answer was lost (then
                    // it only needs registering), or by a try the server has not let go of yet.
                    var taken = await Register(entry, entry.slot_name);
                    if (Json.TryInt(Json.Get(taken, "data"), out var takenId) && Json.CodeIs(taken, WorksheetService.CodeUploadAccepted))
                    {
                        entry.file_name = entry.slot_name;
                        entry.remote_file_id = takenId;
                        ClearSlot(entry);
                        Save(entry);
                    }
                    else
                    {
                        if (!Json.CodeIs(taken, ReplyCodes.Conflict)) ClearSlot(entry);
                        Save(entry);
                        return (Outcome.Retry, "the upload link was still in use");
                    }
                }
                else if (status != 200)
                {
                    // A link the server no longer takes (expired, unknown, refused) is not tried again;
                    // after a broken connection the same slot is sent to again on the next try.
                    if (status is >= 400 and < 500) ClearSlot(entry);
                    Save(entry);
                    return (Outcome.Retry, status > 0 ? "the upload was not taken (HTTP " + status + ")" : "the page could not be sent");
                }
                else
                {
                    entry.file_name = entry.slot_name;
                    ClearSlot(entry);
                    Save(entry);
                }
            }
            if (entry.remote_file_id <= 0)
            {
                if (!StillSignedIn(entry)) return (Outcome.Deferred, "its account is no longer signed in");
                var registered = await Register(entry, entry.file_name);
                if (!Json.TryInt(Json.Get(registered, "data"), out var fileId) || !Json.CodeIs(registered, WorksheetService.CodeUploadAccepted))
                {
                    var c = Classify(registered, "registration");
                    if (c.Kind == Outcome.Refused && resumed) return Restart(entry, c.Detail);
                    return c;
                }
                entry.remote_file_id = fileId;
                Save(entry);
            }
        }

        if (entry.IsVoice) return await Link(entry, resumed);
        if (!StillSignedIn(entry)) return (Outcome.Deferred, "its account is no longer signed in");
        var done = await Send(entry.redo ? ActionKeys.RedoWorksheet : ActionKeys.CompleteUploadedWorksheetFileInfo, new JObject
        {
            ["assign_id"] = entry.assign_id,
            ["remote_file_id"] = entry.remote_file_id,
            ["file_index"] = entry.page,
            // The school keeps the newest drawing of a page: when this one was drawn, and over which hand-in.
            [RequestFields.DrawnAt] = entry.created_ms,
            [RequestFields.BasedOn] = entry.based_on,
        });
        Log.Info(done == null ? "(no reply)" : Json.Compact(done));
        if (Json.CodeIs(done, WorksheetService.CodeUploadAccepted)) return (Outcome.Filed, "");
        var k = Classify(done, "completion");
        if (k.Kind == Outcome.Refused && resumed) return Restart(entry, k.Detail);
        return k;
    }

    private static void ClearSlot(OutboxEntry entry)
    {
        entry.slot_url = null;
        entry.slot_name = null;
        entry.slot_expires = 0;
    }

    /// <summary>A resumed upload whose earlier file the server no longer takes starts again from the first step, once per attempt.</summary>
    private StepResult Restart(OutboxEntry entry, string detail)
    {
        ClearSlot(entry);
        entry.file_name = null;
        entry.remote_file_id = 0;
        Save(entry);
        return (Outcome.Retry, "starting again after: " + detail);
    }

    private static StepResult Classify(JObject? res, string step)
    {
        if (res == null) return (Outcome.Retry, step + ": no reply");
        var codeText = Json.Text(Json.Get(res, "code"));
        var message = HttpService.Instance?.getErrorMessage(res) ?? "";
        if (codeText == ERR_CODE_FAILED_TO_CONNECT || codeText == HttpService.ERR_CODE_BAD_REPLY) return (Outcome.Retry, step + ": " + message);
        if (Json.TryInt(Json.Get(res, "code"), out var code))
        {
            if (code >= 50000 || code == CodeTooManyAttempts) return (Outcome.Retry, step + ": server error " + code);
            if (code == CodeNotSignedIn) return (Outcome.SignedOut, step + ": " + code);
            return new StepResult(Outcome.Refused, step + ": " + code + " " + message, message, MayPass(code));
        }
        // A reply that is neither what the step expects nor a refusal with a code (a proxy's
        // page, a half-configured server) says nothing definite: the page is tried again.
        return (Outcome.Retry, step + ": unexpected reply");
    }

    /// <summary>The last step of a voice note: the registered file (or none, for a removal) becomes the page's note.</summary>
    private async Task<StepResult> Link(OutboxEntry entry, bool resumed)
    {
        if (!StillSignedIn(entry)) return (Outcome.Deferred, "its account is no longer signed in");
        var done = await Send(ActionKeys.SetPageVoiceNote, new JObject
        {
            ["assign_id"] = entry.assign_id,
            ["file_index"] = entry.page,
            ["remote_file_id"] = entry.removal ? 0 : entry.remote_file_id,
            ["recorded_at"] = entry.created_ms,
        });
        // "kept": false means a newer note of the page is kept: this one is done all the same.
        if (Json.CodeTextIs(done, ReplyCodes.VoiceNoteFiled)) return (Outcome.Filed, "");
        var k = Classify(done, "voice note");
        if (k.Kind == Outcome.Refused && resumed) return Restart(entry, k.Detail);
        return k;
    }

    private static Task<JObject?> Register(OutboxEntry entry, JToken? fileName) => Send(ActionKeys.OnFileUploaded, new JObject
    {
        ["file_usage_type"] = entry.IsVoice ? VoiceNotes.FileUsage : FileKinds.UsageWorksheetPage,
        ["extension_id"] = entry.IsVoice ? VoiceNotes.ExtensionOgg : FileKinds.ExtensionPng,
        ["file_name"] = fileName?.DeepClone() ?? JValue.CreateNull(),
    });

    private static Task<JObject?> Send(string key, JObject data) =>
        WorksheetService.Instance?.send(key, data) ?? Task.FromResult<JObject?>(null);

    private void Save(OutboxEntry entry)
    {
        if (!entries.ContainsKey(entry.id) || !entry.IsStored) return;
        try { AtomicFile.WriteAllText(JsonPath(entry.id), Json.Compact(entry.ToJson())); }
        catch (Exception e) { Log.Warning("Outbox entry " + entry.id + " could not be updated: " + e.Message); }
    }

    private static string JsonPath(long id) => Path.Combine(Folder, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    private static string VoicePath(long id) => Path.Combine(Folder, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ogg");

    private static string PngPath(long id) => Path.Combine(Folder, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");

    private static TimeProvider Time => AppServices.Current.Time;

    private static long NowMs() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether an entry's wait after its last failed try is over, by the monotonic clock.</summary>
    private static bool IsDue(OutboxEntry e) => e.due_timestamp == long.MinValue || Time.GetTimestamp() >= e.due_timestamp;

    /// <summary>
    /// Sets the monotonic due time of an entry read from disk from its stored wall-clock time.
    /// The wall clock may have been wrong when that was written or be wrong now: what remains
    /// is never taken to be longer than the wait that was chosen (nor than the longest wait),
    /// so a stored time far ahead means "due now" rather than a page held for a year.
    /// </summary>
    private static void DueFromStored(OutboxEntry e)
    {
        var remaining = e.next_attempt_ms - NowMs();
        var longest = (long)MaxDelay.TotalMilliseconds;
        if (remaining <= 0 || remaining > longest || (e.delay_ms > 0 && remaining > e.delay_ms)) e.due_timestamp = long.MinValue;
        else e.due_timestamp = Time.GetTimestamp() + remaining * Time.TimestampFrequency / 1000;
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }

    private enum Outcome { Filed, Retry, Refused, SignedOut, Deferred }

    // Another account signed in while a page was on its way: its next request would go out with
    // the other account's session, so the page waits for its own account instead.
    private bool StillSignedIn(OutboxEntry entry) => entry.account == CurrentAccount() && !IsPaused(entry.account);

    /// <summary>How one pass ended; a refusal carries the school's own words for the person.</summary>
    /// <summary>
    /// Whether a refusal can have passed by the account's next sign-in: an answer about who may
    /// hand in what (the wrong account's session, a withdrawn or not yet given assignment, a
    /// state of the page at the school). A page the school holds to be malformed, too large or
    /// older than the one it keeps is refused for good.
    /// </summary>
    private static bool MayPass(int code) => code is ReplyCodes.NotYours or ReplyCodes.WrongRole or ReplyCodes.NoAppAccess
        or ReplyCodes.NotFound or ReplyCodes.Conflict;

    private readonly record struct StepResult(Outcome Kind, string Detail, string? Reason = null, bool MayPass = false)
    {
        public static implicit operator StepResult((Outcome Kind, string Detail) t) => new(t.Kind, t.Detail);
    }
}
