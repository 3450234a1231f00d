using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pelomar.Audio;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Storage;
using static Pelomar.SchoolServer.Portal.PortalLayout;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// What the teacher said about a page and what the child said about it, on the portal: the stamps
/// drawn over the page (a layer of their own), the comment, both voice notes to play, and for the
/// teacher of the class the form that changes them. Changes go through the app's own feedback action.
/// </summary>
internal static class PageFeedbackViews
{
    /// <summary>Where the form's "place" choice puts a new stamp, as fractions of the page.</summary>
    public static readonly IReadOnlyList<(string Words, double X, double Y)> Places =
    [
        ("Top right", 0.88, 0.14), ("Top left", 0.12, 0.14), ("Top middle", 0.5, 0.14),
        ("Middle left", 0.12, 0.5), ("Middle", 0.5, 0.5), ("Middle right", 0.88, 0.5),
        ("Bottom left", 0.12, 0.86), ("Bottom middle", 0.5, 0.86), ("Bottom right", 0.88, 0.86),
    ];

    private static readonly Dictionary<string, (string Name, string Art)> StampArt = new()
    {
        [PageFeedback.Star] = ("Star", """<polygon points="50,4 62,37 97,37 69,58 80,93 50,72 20,93 31,58 3,37 38,37" fill="#f5b400" stroke="#6b4e00" stroke-width="4"/>"""),
        [PageFeedback.Heart] = ("Heart", """<path d="M50 90C22 68 4 50 4 30A23 23 0 0 1 50 20A23 23 0 0 1 96 30C96 50 78 68 50 90Z" fill="#e0245e" stroke="#7d0f33" stroke-width="4"/>"""),
        [PageFeedback.Tick] = ("Tick", """<circle cx="50" cy="50" r="45" fill="#23893d" stroke="#0f4a1e" stroke-width="4"/><polyline points="27,52 44,69 75,33" fill="none" stroke="#fff" stroke-width="11" stroke-linecap="round" stroke-linejoin="round"/>"""),
        [PageFeedback.Smile] = ("Smiley face", """<circle cx="50" cy="50" r="45" fill="#ffd23f" stroke="#6b4e00" stroke-width="4"/><circle cx="35" cy="40" r="6" fill="#3b2a00"/><circle cx="65" cy="40" r="6" fill="#3b2a00"/><path d="M28 60Q50 82 72 60" fill="none" stroke="#3b2a00" stroke-width="6" stroke-linecap="round"/>"""),
    };

    public static string StampName(string kind) => StampArt.TryGetValue(kind, out var art) ? art.Name : kind;

    /// <summary>The page's picture with the teacher's stamps drawn over it; the picture itself is never changed.</summary>
    public static string Stamped(string picture, PageNotes.Feedback? feedback)
    {
        var stamps = feedback?.Stamps ?? [];
        if (stamps.Count == 0) return picture;
        var label = "Stamps from the teacher: " + string.Join(", ", stamps.Select(s => StampName(s.Kind).ToLowerInvariant()));
        var art = new StringBuilder();
        foreach (var s in stamps)
            art.Append(CultureInfo.InvariantCulture,
                $"<svg class=\"stamp {s.Kind}\" x=\"{s.X * 1520 - 70:0.#}\" y=\"{s.Y * 980 - 70:0.#}\" width=\"140\" height=\"140\" viewBox=\"0 0 100 100\">{StampArt[s.Kind].Art}</svg>");
        return $"<div class=\"stamped\">{picture}<svg class=\"stamps\" viewBox=\"0 0 1520 980\" preserveAspectRatio=\"none\" role=\"img\" aria-label=\"{Enc(label)}\">{art}</svg></div>";
    }

    /// <summary>The comment and the two voice notes of a page, for the family and the teacher; empty when there are none.</summary>
    public static string Shown(ServerContext server, PageNotes.Page? page, string pupilName)
    {
        if (page is null) return "";
        var html = new StringBuilder();
        if (page.Feedback is { } f && (f.Comment is not null || f.Voice is not null))
        {
            html.Append("<section class=\"feedback\" aria-label=\"From the teacher\"><h2>From the teacher</h2>");
            if (f.Comment is { } comment)
                html.Append(CultureInfo.InvariantCulture, $"<p class=\"comment\">{Enc(comment).Replace("\n", "<br>", StringComparison.Ordinal)}</p>");
            if (f.Voice is { } voice) html.Append(Player("teacher-voice", $"Voice note from {f.GivenBy}", server, voice));
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"when\">{Enc(f.GivenBy)}, {Enc(Day(server, f.GivenAt))}</p></section>");
        }
        if (page.ChildVoice is { } child)
            html.Append("<section class=\"feedback\" aria-label=\"From the child\">")
                .Append(Player("child-voice", $"{pupilName} tells about the picture", server, child)).Append("</section>");
        return html.ToString();
    }

    /// <summary>One line for a page in a list: what the teacher left on it and whether the child spoke about it; empty when neither.</summary>
    public static string Summary(PageNotes.Page? page, string pupilName)
    {
        var parts = new List<string>();
        if (page?.Feedback is { } f)
        {
            var left = new List<string>();
            if (f.Comment is not null) left.Add("a comment");
            if (f.Stamps.Count > 0) left.Add(f.Stamps.Count == 1 ? "a stamp" : $"{f.Stamps.Count} stamps");
            if (f.Voice is not null) left.Add("a voice note");
            if (left.Count > 0) parts.Add("The teacher left " + (left.Count == 1 ? left[0] : string.Join(", ", left[..^1]) + " and " + left[^1]) + ".");
        }
        if (page?.ChildVoice is not null) parts.Add($"{pupilName} told about the picture.");
        return parts.Count == 0 ? "" : $"<p class=\"heard\">{Enc(string.Join(" ", parts))}</p>";
    }

    private static string Player(string id, string words, ServerContext server, PageNotes.Voice voice) =>
        $"""<p class="voice"><span id="{id}-label">{Enc(words)} ({Seconds(voice.DurationMs)})</span><audio id="{id}" controls preload="metadata" aria-labelledby="{id}-label" src="{Enc(FileLinks.Relative(server, voice.Name))}"></audio></p>""";

    private static string Seconds(int ms) => ms < 1500 ? "1 second" : $"{Math.Round(ms / 1000.0).ToString(CultureInfo.InvariantCulture)} seconds";

    /// <summary>
    /// The teacher's form for a page: the comment, the stamps (each kept or taken off, one more
    /// added at a chosen place), removing the voice note; the recorder beside it sends a new one.
    /// Its heading is of the <paramref name="heading"/> level: 2 right under the page's title, 3 under a page's own heading.
    /// </summary>
    public static string Form(PortalVisit visit, int submissionId, int index, PageNotes.Feedback? feedback, string back, int heading = 3)
    {
        var html = new StringBuilder();
        html.Append(CultureInfo.InvariantCulture, $"""
            <form method="post" action="/portal/feedback" class="feedback-form" aria-labelledby="fb-{submissionId}">
            <input type="hidden" name="token" value="{visit.FormToken}"><input type="hidden" name="submission" value="{submissionId}"><input type="hidden" name="back" value="{back}"><input type="hidden" name="at" value="">
            <h{heading} id="fb-{submissionId}">Feedback on page {index}</h{heading}>
            <label for="comment-{submissionId}">Comment for the child and the family (up to {PageFeedback.MaxCommentLength} characters)</label>
            <textarea id="comment-{submissionId}" name="comment" maxlength="{PageFeedback.MaxCommentLength}" rows="3">{Enc(feedback?.Comment ?? "")}</textarea>
            <fieldset class="stamp-choice"><legend>Stamps on the page</legend>
            """);
        foreach (var s in feedback?.Stamps ?? [])
            html.Append(CultureInfo.InvariantCulture,
                $"<label><input type=\"checkbox\" name=\"keep\" value=\"{s.Kind},{s.X.ToString(CultureInfo.InvariantCulture)},{s.Y.ToString(CultureInfo.InvariantCulture)}\" checked> Keep the {Enc(StampName(s.Kind).ToLowerInvariant())} ({Enc(PlaceName(s.X, s.Y))})</label>");
        html.Append(CultureInfo.InvariantCulture, $"<label for=\"stamp-{submissionId}\">Add a stamp</label><select id=\"stamp-{submissionId}\" name=\"stamp\"><option value=\"\">No new stamp</option>");
        foreach (var kind in PageFeedback.StampKinds) html.Append(CultureInfo.InvariantCulture, $"<option value=\"{kind}\">{Enc(StampName(kind))}</option>");
        html.Append(CultureInfo.InvariantCulture, $"</select><label for=\"place-{submissionId}\">Where on the page</label><select id=\"place-{submissionId}\" name=\"place\">");
        for (var i = 0; i < Places.Count; i++) html.Append(CultureInfo.InvariantCulture, $"<option value=\"{i}\">{Enc(Places[i].Words)}</option>");
        html.Append("</select></fieldset><p class=\"buttons\"><button type=\"submit\">Save feedback</button>");
        if (feedback?.Voice is not null) html.Append("<button type=\"submit\" name=\"voice\" value=\"remove\">Remove the voice note</button>");
        html.Append("</p></form>");
        return html.ToString();
    }

    /// <summary>
    /// The recorder of the teacher's voice note: the browser records the microphone's samples (Web
    /// Audio), shows the level and the seconds left, plays the take back, and sends it as a WAV file
    /// of 16 kHz mono, at most a minute; the school encodes it into the Ogg Opus voice note the app plays.
    /// </summary>
    public static string Recorder(PortalVisit visit, int submissionId, int index, bool hasVoice, string back, int heading = 3) =>
        $"""
        <div class="recorder" data-submission="{submissionId}" data-back="{back}" data-token="{visit.FormToken}">
        <h{heading}>Voice note on page {index}</h{heading}>
        <p class="buttons"><button type="button" class="record">Record a voice note</button><button type="button" class="stop" hidden>Stop recording</button><button type="button" class="send" hidden>Keep this voice note</button></p>
        <div class="level" aria-hidden="true"><span></span></div>
        <p class="status" role="status">Up to a minute.{(hasVoice ? " A new one replaces the voice note the page has." : "")}</p>
        <audio class="take" controls hidden></audio>
        </div>
        """;

    /// <summary>
    /// The teacher's script on a page with feedback forms (it runs with the page's nonce): a click
    /// on the page's picture puts the chosen stamp there, and the recorders record.
    /// </summary>
    public const string FeedbackScript =
        """
        (function () {
          document.querySelectorAll('.feedback-form').forEach(function (form) {
            var picture = form.closest('section, figure').querySelector('.shot img');
            var place = form.querySelector('select[name=place]'), stamp = form.querySelector('select[name=stamp]'), at = form.querySelector('input[name=at]');
            if (!picture) return;
            picture.addEventListener('click', function (e) {
              var r = picture.getBoundingClientRect();
              var x = Math.min(1, Math.max(0, (e.clientX - r.left) / r.width)), y = Math.min(1, Math.max(0, (e.clientY - r.top) / r.height));
              at.value = x.toFixed(4) + ',' + y.toFixed(4);
              var spot = place.querySelector('option[value=at]');
              if (!spot) { spot = document.createElement('option'); spot.value = 'at'; spot.textContent = 'Where you clicked on the page'; place.appendChild(spot); }
              place.value = 'at';
              if (!stamp.value) stamp.value = 'star';
              stamp.focus();
            });
          });
          function wav(chunks, from, to) {
            var total = 0; chunks.forEach(function (c) { total += c.length; });
            var all = new Float32Array(total), at = 0; chunks.forEach(function (c) { all.set(c, at); at += c.length; });
            var step = from / to, count = Math.floor(total / step), out = new DataView(new ArrayBuffer(44 + count * 2));
            function text(o, s) { for (var i = 0; i < s.length; i++) out.setUint8(o + i, s.charCodeAt(i)); }
            text(0, 'RIFF'); out.setUint32(4, 36 + count * 2, true); text(8, 'WAVE'); text(12, 'fmt '); out.setUint32(16, 16, true);
            out.setUint16(20, 1, true); out.setUint16(22, 1, true); out.setUint32(24, to, true); out.setUint32(28, to * 2, true);
            out.setUint16(32, 2, true); out.setUint16(34, 16, true); text(36, 'data'); out.setUint32(40, count * 2, true);
            for (var i = 0; i < count; i++) {
              var a = Math.floor(i * step), b = Math.max(a + 1, Math.min(total, Math.floor((i + 1) * step))), sum = 0;
              for (var k = a; k < b; k++) sum += all[k];
              var v = Math.max(-1, Math.min(1, sum / (b - a)));
              out.setInt16(44 + i * 2, v < 0 ? v * 32768 : v * 32767, true);
            }
            return new Blob([out.buffer], { type: 'audio/wav' });
          }
          document.querySelectorAll('.recorder').forEach(function (box) {
            function q(s) { return box.querySelector(s); }
            var record = q('.record'), stop = q('.stop'), send = q('.send'), status = q('.status'), bar = q('.level > span'), take = q('.take');
            var audio = null, stream = null, chunks = [], seconds = 0, shown = -1, clip = null;
            function finish() {
              if (!audio) return;
              stream.getTracks().forEach(function (t) { t.stop(); });
              var rate = audio.sampleRate;
              audio.close(); audio = null;
              clip = wav(chunks, rate, 16000);
              take.src = URL.createObjectURL(clip); take.hidden = false;
              stop.hidden = true; record.hidden = false; record.textContent = 'Record again'; send.hidden = false; send.disabled = false;
              bar.style.width = '0';
              status.textContent = 'Recorded ' + Math.max(1, Math.round(seconds)) + ' seconds. Listen to it, then keep it or record again.';
              send.focus();
            }
            record.addEventListener('click', function () {
              if (!navigator.mediaDevices || !navigator.mediaDevices.getUserMedia) { status.textContent = 'This browser cannot record here. Record the voice note in the app instead.'; return; }
              navigator.mediaDevices.getUserMedia({ audio: { echoCancellation: false, noiseSuppression: false, autoGainControl: false } }).then(function (s) {
                stream = s; audio = new AudioContext(); chunks = []; seconds = 0; shown = -1;
                var source = audio.createMediaStreamSource(s), node = audio.createScriptProcessor(4096, 1, 1);
                node.onaudioprocess = function (e) {
                  if (!audio) return;
                  var data = e.inputBuffer.getChannelData(0), peak = 0;
                  chunks.push(new Float32Array(data));
                  for (var i = 0; i < data.length; i++) peak = Math.max(peak, Math.abs(data[i]));
                  bar.style.width = Math.round(Math.min(1, peak * 1.5) * 100) + '%';
                  seconds += data.length / audio.sampleRate;
                  if (Math.floor(seconds) !== shown) { shown = Math.floor(seconds); status.textContent = 'Recording: ' + shown + ' seconds, ' + (60 - shown) + ' left'; }
                  if (seconds >= 60) finish();
                };
                source.connect(node); node.connect(audio.destination); audio.resume();
                record.hidden = true; send.hidden = true; take.hidden = true; stop.hidden = false; stop.focus();
              }, function () { status.textContent = 'No microphone could be used. Allow this page to use the microphone, or record the voice note in the app.'; });
            });
            stop.addEventListener('click', finish);
            send.addEventListener('click', function () {
              send.disabled = true; status.textContent = 'Sending the voice note...';
              fetch('/portal/feedback/voice?submission=' + box.dataset.submission + '&back=' + box.dataset.back, {
                method: 'POST', credentials: 'same-origin', headers: { 'Content-Type': 'audio/wav', 'X-Portal-Token': box.dataset.token }, body: clip
              }).then(function (r) { return r.text().then(function (t) { return { ok: r.ok, text: t }; }); }).then(function (x) {
                if (x.ok) {
                  var to = new URL(JSON.parse(x.text).location, location.href);
                  if (to.pathname + to.search === location.pathname + location.search) location.reload(); else location.assign(to.href);
                  return;
                }
                var page = new DOMParser().parseFromString(x.text, 'text/html'), why = page.querySelector('#refused') || page.querySelector('main p, body p');
                status.textContent = 'The voice note was not kept. ' + (why ? why.textContent : ''); send.disabled = false;
              }, function () { status.textContent = 'The voice note could not be sent. Check the connection and press Keep again.'; send.disabled = false; });
            });
          });
        })();
        """;

    /// <summary>The most a recording from the portal may be: a minute of 16 kHz mono 16-bit samples and its header, with room to spare.</summary>
    public const int MaxRecordingBytes = 2 * 1024 * 1024;

    /// <summary>
    /// A voice note the teacher recorded on the portal (a WAV file): encoded into the Ogg Opus note
    /// the app plays, filed as the teacher's own upload, and given through the app's feedback action.
    /// Nothing of the recording is read unless this teacher teaches the page's class. The recording
    /// comes over the network and is encoded outside the database's lane; only the steps on the
    /// records take it. Answers where the browser goes next.
    /// </summary>
    public static async Task<string> SaveVoice(ServerContext server, HttpContext http, ApiCaller caller)
    {
        if (!caller.IsStaff) throw new ApiException(ReplyCodes.WrongRole, "Only teachers give feedback.");
        var query = http.Request.Query;
        if (!int.TryParse(query["submission"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var submissionId))
            throw new ApiException(ReplyCodes.BadField, "This voice note does not say which page it is for.");
        await OnRecords(server, http, caller, ctx =>
        {
            var pupil = SchoolDatabase.ScalarLong(ctx.Db,
                "SELECT sa.pupil_id FROM submissions s JOIN student_assignments sa ON sa.id = s.student_assignment_id WHERE s.id = @s", null,
                ("@s", submissionId)) ?? throw new ApiException(ReplyCodes.NotFound, "There is no such submitted page.");
            ctx.RequireTeachesPupil((int)pupil);
            return true;
        });

        var recording = await ReadRecording(http)
            ?? throw new ApiException(ReplyCodes.BadField, "A voice note may be at most a minute long.");
        PcmClip clip;
        try { clip = Wav.Read(recording); }
        catch (InvalidDataException) { throw new ApiException(ReplyCodes.BadField, "The recording could not be read. Please record it again."); }
        if (clip.Duration > TimeSpan.FromSeconds(60.5)) throw new ApiException(ReplyCodes.BadField, "A voice note may be at most a minute long.");
        if (clip.Duration < TimeSpan.FromSeconds(0.3)) throw new ApiException(ReplyCodes.BadField, "The recording is too short to hear. Please record it again.");
        var ogg = await Task.Run(() => OggOpus.Encode(clip));
        var heard = VoiceNoteCheck.Check(ogg);

        var name = Security.SecretTokens.NewFileName(".ogg");
        var (outcome, size) = await server.Blobs.Store(name, new MemoryStream(ogg), ogg.Length, null, http.RequestAborted);
        if (outcome != BlobStore.StoreOutcome.Stored)
        {
            server.Log($"a voice note from the portal was not stored ({outcome})");
            throw new ApiException(ReplyCodes.ServerError, "The school server cannot keep this voice note right now. Please try again later.");
        }
        List<string> gone = [];
        try
        {
            return await OnRecords(server, http, caller, ctx =>
            {
                int fileId;
                using (server.Db.Engine.EnterWriter())
                    fileId = SchoolDatabase.Insert(ctx.Db,
                        """
                        INSERT INTO files(name, usage_type, extension_id, size, duration_ms, state, owner_account_id, created_at)
                        VALUES(@n, @u, @x, @s, @d, 'registered', @a, @t)
                        """, null, ("@n", name), ("@u", VoiceNotes.FileUsage), ("@x", VoiceNotes.ExtensionOgg), ("@s", size),
                        ("@d", (long)heard.Duration.TotalMilliseconds), ("@a", caller.AccountId), ("@t", server.UnixNow));
                // A voice note the action refuses is kept by no page; the sweep removes it with other such uploads.
                var run = Action(server, ctx, new JsonObject { ["worksheet_file_id"] = submissionId, ["voice_file_id"] = fileId });
                try
                {
                    using (server.Db.Engine.EnterWriter())
                        run.Action.Run(run.Context);
                }
                finally
                {
                    gone.AddRange(run.Context.QueuedBlobDeletions);
                }
                return Back(ctx, submissionId, query["back"].ToString());
            });
        }
        finally
        {
            await BlobDeletions.CarryOut(server, gone);
        }
    }

    /// <summary>Runs <paramref name="work"/> on the school's records (on its database lane where it has one) with a connection of its own.</summary>
    private static Task<T> OnRecords<T>(ServerContext server, HttpContext http, ApiCaller caller, Func<ActionContext, T> work) =>
        server.Db.RunAsync("page", () =>
        {
            using var db = server.Db.Open();
            return work(new ActionContext(server, PortalViews.PageRequest(), caller, http, db));
        }, http.RequestAborted);

    /// <summary>The posted recording, or null when it is larger than a minute's recording can be.</summary>
    private static async Task<byte[]?> ReadRecording(HttpContext http)
    {
        if (http.Request.ContentLength > MaxRecordingBytes) return null;
        var sizeFeature = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxRecordingBytes + 1;
        using var buffer = new MemoryStream();
        var chunk = new byte[65536];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > MaxRecordingBytes) return null;
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
        return buffer.ToArray();
    }

    private static string PlaceName(double x, double y) =>
        Places.OrderBy(p => Math.Abs(p.X - x) + Math.Abs(p.Y - y)).First().Words.ToLowerInvariant();

    /// <summary>
    /// The feedback form sent: the comment as typed, the stamps kept plus the one added, the voice
    /// note removed when asked; all through the app's feedback action under this teacher, so its
    /// rules and refusals are the app's. Answers where the browser goes next.
    /// </summary>
    public static async Task<string> Save(ServerContext server, ActionContext ctx, IFormCollection form)
    {
        if (!ctx.Caller.IsStaff) throw new ApiException(ReplyCodes.WrongRole, "Only teachers give feedback.");
        if (!int.TryParse(form["submission"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var submissionId))
            throw new ApiException(ReplyCodes.BadField, "This feedback does not say which page it is for.");
        var stamps = new JsonArray();
        foreach (var kept in form["keep"])
        {
            var parts = (kept ?? "").Split(',');
            if (parts.Length != 3 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                throw new ApiException(ReplyCodes.BadField, "A stamp of this form could not be read. Open the page again and give the feedback there.");
            stamps.Add(new JsonObject { ["kind"] = parts[0], ["x"] = x, ["y"] = y });
        }
        if (form["stamp"].ToString() is { Length: > 0 } kind)
        {
            // The page's script puts the spot the teacher clicked on the picture in "at"; else one of the places.
            var place = int.TryParse(form["place"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p < Places.Count ? Places[p] : Places[0];
            var at = form["place"].ToString() == "at" ? form["at"].ToString().Split(',') : [];
            if (at.Length == 2 && double.TryParse(at[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var ax)
                && double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ay))
                place = ("", ax, ay);
            stamps.Add(new JsonObject { ["kind"] = kind, ["x"] = place.X, ["y"] = place.Y });
        }
        var data = new JsonObject { ["worksheet_file_id"] = submissionId, ["comment"] = form["comment"].ToString(), ["stamps"] = stamps };
        if (form["voice"].ToString() == "remove") data["voice_file_id"] = 0;
        await Run(server, ctx, data);
        return Back(ctx, submissionId, form["back"].ToString());
    }

    /// <summary>Runs the app's feedback action as this teacher, in the writer's turn, and deletes what it dropped.</summary>
    public static async Task Run(ServerContext server, ActionContext ctx, JsonObject data)
    {
        var run = Action(server, ctx, data);
        try
        {
            using (await server.Db.Engine.EnterWriterAsync(ctx.Http.RequestAborted))
                run.Action.Run(run.Context);
        }
        finally
        {
            await BlobDeletions.CarryOut(server, run.Context.QueuedBlobDeletions);
        }
    }

    /// <summary>The app's feedback action with <paramref name="data"/> as its request, and the context it runs in as this teacher.</summary>
    private static (ServerAction Action, ActionContext Context) Action(ServerContext server, ActionContext ctx, JsonObject data)
    {
        var request = ApiRequest.Parse(Encoding.UTF8.GetBytes(new JsonObject { ["key"] = ActionKeys.SetPageFeedback, ["data"] = data }.ToJsonString()));
        return (ActionCatalog.All().First(a => a.Key == request.Key), new ActionContext(server, request, ctx.Caller, ctx.Http, ctx.Db));
    }

    /// <summary>The page the feedback was given from: the page at full size, or the pupil's pages at that page.</summary>
    public static string Back(ActionContext ctx, int submissionId, string back) =>
        back == "page"
            ? $"/portal/page/{submissionId}"
            : SchoolDatabase.QuerySingle(ctx.Db,
                """
                SELECT p.class_id, p.id, a.worksheet_id, s.worksheet_index FROM submissions s
                JOIN student_assignments sa ON sa.id = s.student_assignment_id JOIN pupils p ON p.id = sa.pupil_id
                JOIN assignments a ON a.id = sa.assignment_id WHERE s.id = @s
                """, r => $"/portal/class/{r.Int("class_id")}/pupil/{r.Int("id")}/worksheet/{r.Int("worksheet_id")}#page-{r.Int("worksheet_index")}", null,
                ("@s", submissionId)) ?? "/portal";
}
