using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pelomar.SchoolServer.Demo;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// The file host behind the signed URLs: GET serves a blob (making a demo image on first use),
/// PUT accepts one upload per announced slot, no larger than announced.
/// </summary>
internal sealed class FileEndpoints
{
    private readonly ServerContext server;

    public FileEndpoints(ServerContext server) => this.server = server;

    public async Task Get(HttpContext http, string name)
    {
        if (!BlobStore.IsValidName(name)) { await Refuse(http, 404, "No such file."); return; }
        if (!ReadSignature(http, out var expires, out _, out var sig, needsSize: false)
            || !server.Signer.Verify("GET", name, expires, 0, sig))
        { await Refuse(http, 403, "This file link is not valid."); return; }
        if (expires < server.UnixNow) { await Refuse(http, 403, "This file link has expired."); return; }

        var row = await server.Db.RunAsync("file", () =>
        {
            using var db = server.Db.Open();
            return SchoolDatabase.QuerySingle(db, "SELECT state, generator FROM files WHERE name = @n",
                r => new { State = r.Text("state"), Generator = r.TextOrNull("generator") }, null, ("@n", name));
        }, http.RequestAborted);
        if (row is null || (row.State == "pending" && row.Generator is null)) { await Refuse(http, 404, "No such file."); return; }
        var generator = row.Generator;
        byte[]? bytes;
        try
        {
            bytes = await server.Blobs.ReadOrMake(name, generator is null ? null : () => DemoImages.Render(generator));
        }
        catch (BlobIsLinkException link)
        {
            server.Log($"file {name} refused: {link.Message}");
            await Refuse(http, 404, "No such file.");
            return;
        }
        if (bytes is null)
        {
            server.Log($"file {name} is recorded but missing from the blob folder");
            await Refuse(http, 404, "No such file.");
            return;
        }
        http.Response.ContentType = BlobStore.ContentType(name);
        // A blob name is random and never used again for other bytes, so a browser need not ask again while the link lasts.
        http.Response.Headers.CacheControl = "private, max-age=3600, immutable";
        // A player asks for stretches of a voice note (its end first, to know how long it plays).
        http.Response.Headers.AcceptRanges = "bytes";
        var range = Range(http.Request.Headers.Range.ToString(), bytes.Length);
        if (range is { } r)
        {
            if (r.From > r.To)
            {
                http.Response.StatusCode = 416;
                http.Response.Headers.ContentRange = $"bytes */{bytes.Length}";
                return;
            }
            http.Response.StatusCode = 206;
            http.Response.Headers.ContentRange = $"bytes {r.From}-{r.To}/{bytes.Length}";
            http.Response.ContentLength = r.To - r.From + 1;
            await http.Response.Body.WriteAsync(bytes.AsMemory((int)r.From, (int)(r.To - r.From + 1)));
            return;
        }
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes);
    }

    /// <summary>
    /// The one byte range asked for ("bytes=A-B", "bytes=A-" or "bytes=-N"), clamped to the file;
    /// From past To when it lies outside the file. Null for no range, or one this host does not
    /// serve (several at once, other units): the whole file is sent then.
    /// </summary>
    internal static (long From, long To)? Range(string header, long length)
    {
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return null;
        var range = header["bytes=".Length..].Trim();
        var dash = range.IndexOf('-');
        if (dash < 0) return null;
        static bool Number(string s, out long n) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        var (first, last) = (range[..dash], range[(dash + 1)..]);
        if (first.Length == 0)
            return Number(last, out var suffix) ? (suffix == 0 ? (1, 0) : (Math.Max(0, length - suffix), length - 1)) : null;
        if (!Number(first, out var from)) return null;
        if (last.Length == 0) return from < length ? (from, length - 1) : (1, 0);
        if (!Number(last, out var to) || to < from) return null;
        return from < length ? (from, Math.Min(to, length - 1)) : (1, 0);
    }

    public async Task Put(HttpContext http, string name)
    {
        if (!BlobStore.IsValidName(name)) { await Refuse(http, 404, "No such upload."); return; }
        if (!ReadSignature(http, out var expires, out var maxSize, out var sig, needsSize: true)
            || !server.Signer.Verify("PUT", name, expires, maxSize, sig))
        { await Refuse(http, 403, "This upload link is not valid."); return; }
        if (expires < server.UnixNow) { await Refuse(http, 403, "This upload link has expired."); return; }
        if (http.Request.ContentLength > maxSize) { await Refuse(http, 413, "The upload is larger than announced."); return; }
        // One PUT per slot, on whichever node it arrives: the slot is claimed in its record for a
        // while, so a node that dies mid-upload does not hold it for ever.
        (int Status, string Text)? claim;
        try
        {
            claim = await ClaimSlot(name, maxSize, Security.ClientOrigin.Address(http, server.Options));
        }
        catch (Exception error) when (BlobStore.IsDiskFull(error))
        {
            await RefuseDiskFull(http, name);
            return;
        }
        if (claim is not null) { await Refuse(http, claim.Value.Status, claim.Value.Text); return; }
        var filed = false;
        // A PUT the server failed (500, 503, 507) gives its slot up: the device asks for a new
        // link when it tries again, and the dead slot must not count as one still open.
        var failed = false;
        using var received = new CancellationTokenSource();
        var beat = Beat(name, received.Token);
        try
        {
            var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxSize + 1;

            BlobStore.StoreOutcome outcome;
            long size;
            // A slot's name says what it takes: a voice note must be sound Ogg Opus, anything else a page's PNG.
            var voice = name.EndsWith(".ogg", StringComparison.Ordinal);
            VoiceNoteCheck.Result heard = default;
            Func<Stream, bool> accept = voice ? body => (heard = VoiceNoteCheck.Check(body)).IsValid : BlobStore.IsSoundPng;
            try
            {
                (outcome, size) = await server.Blobs.Store(name, http.Request.Body, maxSize, accept, http.RequestAborted);
            }
            catch (BadHttpRequestException)
            {
                (outcome, size) = (BlobStore.StoreOutcome.TooLarge, 0);
            }
            failed = outcome is BlobStore.StoreOutcome.DiskFull or BlobStore.StoreOutcome.Unavailable;
            if (outcome == BlobStore.StoreOutcome.TooLarge) { await Refuse(http, 413, "The upload is larger than announced."); return; }
            if (outcome == BlobStore.StoreOutcome.Refused && voice)
            {
                server.Log($"upload {name} refused: not a voice note ({heard.Problem})");
                await Refuse(http, 415, "Only Ogg Opus voice notes of at most a minute can be uploaded.");
                return;
            }
            if (outcome == BlobStore.StoreOutcome.Refused) { await Refuse(http, 415, "Only whole, sound PNG images can be uploaded."); return; }
            if (outcome == BlobStore.StoreOutcome.DiskFull)
            {
                await RefuseDiskFull(http, name);
                return;
            }
            if (outcome == BlobStore.StoreOutcome.Unavailable)
            {
                server.Log($"upload {name} failed: the object store did not take it; the device sends it again later");
                await Refuse(http, 503, "The school server cannot store this page right now. It will be sent again later.");
                return;
            }

            int rows;
            using (await server.Db.Engine.EnterWriterAsync())
                rows = await server.Db.RunAsync("upload", () =>
                {
                    using var db = server.Db.Open();
                    return SchoolDatabase.Exec(db,
                        "UPDATE files SET state = 'stored', size = @s, duration_ms = @d, upload_claimed_until = NULL WHERE name = @n AND state = 'pending'", null,
                        ("@s", size), ("@d", voice ? (object)(long)heard.Duration.TotalMilliseconds : null), ("@n", name));
                }, CancellationToken.None);
            if (rows == 0)
            {
                // The slot was swept (expired) while the page was on its way; keep no blob without a record.
                if (!await IsRecorded(name)) await server.Blobs.Delete(name);
                await Refuse(http, 409, "This upload link is no longer open. The page will be sent again.");
                return;
            }
            filed = true;
            http.Response.StatusCode = 200;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync("stored");
        }
        catch (Exception error) when (error is not (OperationCanceledException or IOException or BadHttpRequestException))
        {
            failed = true; // answered 500 (or 503 when the database is out of reach); a cut-off upload keeps its slot to resume
            throw;
        }
        finally
        {
            received.Cancel();
            await beat;
            if (failed) await DropSlot(name);
            else if (!filed) await ReleaseSlot(name);
        }
    }

    /// <summary>Drops the pending slot of a PUT that failed on the server's side, with any blob it left.</summary>
    private async Task DropSlot(string name)
    {
        try
        {
            List<string> dropped;
            using (await server.Db.Engine.EnterWriterAsync())
                dropped = await server.Db.RunAsync("upload", () =>
                {
                    using var db = server.Db.Open();
                    using var tx = db.BeginTransaction();
                    var names = BlobDeletions.Drop(db, tx, "name = @n AND state = 'pending'", server.UnixNow, ("@n", name));
                    tx.Commit();
                    return names;
                }, CancellationToken.None);
            await BlobDeletions.CarryOut(server, dropped);
        }
        catch (Exception error) when (error is System.Data.Common.DbException or IOException)
        {
            server.Log($"upload {name}: its failed slot stays until it expires ({error.GetType().Name}: {error.Message})");
        }
    }

    /// <summary>How long an upload may take before another client's PUT to the same link is let in.</summary>
    private static readonly TimeSpan ClaimLifetime = TimeSpan.FromMinutes(5);

    /// <summary>How often a PUT in progress shows that its node still receives it.</summary>
    private static readonly TimeSpan ClaimBeat = TimeSpan.FromSeconds(5);

    /// <summary>A claim whose node has not shown it for this long died with its node; its own client may then claim the link again.</summary>
    private static readonly TimeSpan ClaimSilence = TimeSpan.FromSeconds(15);

    /// <summary>Keeps showing that this node still receives the upload, until <paramref name="done"/> is cancelled.</summary>
    private async Task Beat(string name, CancellationToken done)
    {
        try
        {
            while (true)
            {
                await Task.Delay(ClaimBeat, done);
                using (await server.Db.Engine.EnterWriterAsync())
                    await server.Db.RunAsync("upload", () =>
                    {
                        using var db = server.Db.Open();
                        return SchoolDatabase.Exec(db, "UPDATE files SET upload_claim_seen = @now WHERE name = @n AND state = 'pending'", null,
                            ("@now", server.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@n", name));
                    }, CancellationToken.None);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception error)
        {
            // A missed beat only lets the client's own retry in sooner; the upload itself goes on.
            server.Log($"upload {name}: its claim was not shown as alive ({error.GetType().Name}: {error.Message})");
        }
    }

    /// <summary>
    /// Claims the pending slot for this PUT; null when claimed, else the refusal to send. A claim
    /// its node has stopped showing (the node died mid-upload) may be taken again at once by the
    /// client that made it, which is sending the same page again; anyone else waits for the claim
    /// to run out.
    /// </summary>
    private async Task<(int Status, string Text)?> ClaimSlot(string name, long maxSize, string client)
    {
        var now = server.Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        using (await server.Db.Engine.EnterWriterAsync())
            return await server.Db.RunAsync<(int, string)?>("upload", () => ClaimSlotNow(name, maxSize, client, now), CancellationToken.None);
    }

    private (int Status, string Text)? ClaimSlotNow(string name, long maxSize, string client, long now)
    {
        using (var db = server.Db.Open())
        {
            var claimed = SchoolDatabase.Exec(db,
                """
                UPDATE files SET upload_claimed_until = @until, upload_claimed_by = @by, upload_claim_seen = @now
                WHERE name = @n AND max_size = @m AND state = 'pending'
                  AND (upload_claimed_until IS NULL OR upload_claimed_until < @now
                       OR (upload_claimed_by = @by AND (upload_claim_seen IS NULL OR upload_claim_seen < @silent)))
                """, null, ("@until", now + (long)ClaimLifetime.TotalMilliseconds), ("@by", client), ("@n", name), ("@m", maxSize), ("@now", now),
                ("@silent", now - (long)ClaimSilence.TotalMilliseconds));
            if (claimed == 1) return null;
            var state = SchoolDatabase.Scalar(db, "SELECT state FROM files WHERE name = @n AND max_size = @m", null,
                ("@n", name), ("@m", maxSize)) as string;
            return state switch
            {
                null => (404, "No such upload."),
                "pending" => (409, "This file is already being uploaded."),
                _ => (409, "This upload link has already been used."),
            };
        }
    }

    /// <summary>Lets the next PUT of the link in; should even that fail (a full disk), the claim runs out by itself.</summary>
    private async Task ReleaseSlot(string name)
    {
        try
        {
            using (await server.Db.Engine.EnterWriterAsync())
                await server.Db.RunAsync("upload", () =>
                {
                    using var db = server.Db.Open();
                    return SchoolDatabase.Exec(db, "UPDATE files SET upload_claimed_until = NULL WHERE name = @n AND state = 'pending'", null, ("@n", name));
                }, CancellationToken.None);
        }
        catch (System.Data.Common.DbException error)
        {
            server.Log($"upload {name}: its slot stays claimed until the claim runs out ({error.GetType().Name}: {error.Message})");
        }
    }

    private Task RefuseDiskFull(HttpContext http, string name)
    {
        server.Log($"upload {name} failed: the disk of the data folder is full; uploads resume once space is freed");
        return Refuse(http, 507, "The school server has no room for this page right now. It will be sent again later.");
    }

    private Task<bool> IsRecorded(string name) => server.Db.RunAsync("upload", () =>
    {
        using var db = server.Db.Open();
        return SchoolDatabase.Scalar(db, "SELECT 1 FROM files WHERE name = @n", null, ("@n", name)) is not null;
    }, CancellationToken.None);

    /// <summary>
    /// Each parameter must occur exactly once, and NumberStyles.None admits digits only, so "+5",
    /// "-5" and " 5" fail. Without needsSize, an n in the query is refused and maxSize stays 0. The
    /// out values are meant for use only when the result is true.
    /// </summary>
    private static bool ReadSignature(HttpContext http, out long expires, out long maxSize, out string? sig, bool needsSize)
    {
        var q = http.Request.Query;
        sig = q["s"].Count == 1 ? q["s"][0] : null;
        maxSize = 0;
        var okExpires = long.TryParse(q["e"].Count == 1 ? q["e"][0] : null, NumberStyles.None, CultureInfo.InvariantCulture, out expires);
        if (!needsSize) return okExpires && sig is not null && q["n"].Count == 0;
        var okSize = long.TryParse(q["n"].Count == 1 ? q["n"][0] : null, NumberStyles.None, CultureInfo.InvariantCulture, out maxSize);
        return okExpires && okSize && sig is not null;
    }

    /// <summary>
    /// Must run before any of the body is sent, because the status can no longer change after that;
    /// callers return right afterwards.
    /// </summary>
    private static async Task Refuse(HttpContext http, int status, string text)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(text);
    }
}
