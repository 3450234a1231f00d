using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Api;

/// <summary>
/// Reads a capped JSON body, finds the action named by "key", checks the endpoint, the token and
/// the caller's role, runs the action and writes its reply. Every failure becomes a JSON reply.
/// </summary>
internal sealed class ActionRouter
{
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ServerContext server;
    private readonly Dictionary<string, ServerAction> actions;

    public ActionRouter(ServerContext server)
    {
        this.server = server;
        // Keys are case-sensitive. Two actions with the same key make ToDictionary throw, so the
        // router cannot be constructed.
        actions = ActionCatalog.All().ToDictionary(a => a.Key, StringComparer.Ordinal);
    }

    public async Task Handle(HttpContext http, ApiScript endpoint)
    {
        JsonObject reply;
        try
        {
            var body = await ReadBody(http);
            reply = body is null
                ? ApiReply.Fail(ReplyCodes.BodyTooLarge, $"The request body is larger than {server.Options.MaxRequestBodyBytes} bytes.")
                : await Dispatch(http, endpoint, body);
        }
        catch (BadHttpRequestException)
        {
            reply = ApiReply.Fail(ReplyCodes.BadRequest, "The request body could not be read.");
        }
        var unavailable = reply["code"] is JsonValue code && code.TryGetValue<int>(out var n) && n == ReplyCodes.DatabaseUnavailable;
        http.Response.StatusCode = unavailable ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status200OK;
        if (unavailable) http.Response.Headers.RetryAfter = "30";
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(reply.ToJsonString(WriteOptions));
    }

    /// <summary>
    /// Runs the action in its lane: sign-ins on the bounded hashing threads, other writes after
    /// the writer's turn, reads at once; both on the database's lane, never blocking a request thread.
    /// </summary>
    private async Task<JsonObject> Dispatch(HttpContext http, ApiScript endpoint, byte[] body)
    {
        string key = "?";
        try
        {
            var request = ApiRequest.Parse(body);
            key = request.Key;
            if (!actions.TryGetValue(key, out var action))
                throw new ApiException(ReplyCodes.UnknownAction, $"Unknown action \"{Shorten(key)}\".");
            CheckEndpoint(endpoint, action);
            var deletions = new List<string>();
            JsonObject reply;
            if (action.Roles.HasFlag(ActionRoles.SignIn))
                reply = await server.Hashing.Run(() => Execute(http, endpoint, request, action, deletions), http.RequestAborted);
            else if (action.Access == ActionAccess.Reads)
                reply = await server.Db.RunAsync(key, () => Execute(http, endpoint, request, action, deletions), http.RequestAborted);
            else
                using (await server.Db.Engine.EnterWriterAsync(http.RequestAborted))
                    reply = await server.Db.RunAsync(key, () => Execute(http, endpoint, request, action, deletions), http.RequestAborted);
            // What the action dropped from the records leaves the store now; what the store will
            // not take stays queued for the sweep, and the caller's answer does not wait on it.
            if (deletions.Count > 0) await BlobDeletions.CarryOut(server, deletions);
            return reply;
        }
        catch (ApiException refusal)
        {
            return ApiReply.Fail(refusal.Code, refusal.English);
        }
        catch (Exception error) when (DatabaseFaults.IsUnavailable(error))
        {
            server.Log($"action {Shorten(key)}: the database did not answer ({error.GetType().Name}: {error.Message})");
            return ApiReply.Fail(ReplyCodes.DatabaseUnavailable, DatabaseFaults.Busy);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // Whatever went wrong inside an action, the caller still gets a JSON reply.
            server.Log($"action {Shorten(key)} failed: {error.GetType().Name}: {error.Message}");
            return ApiReply.Fail(ReplyCodes.ServerError, "The server could not complete the request. Please try again.");
        }
    }

    private JsonObject Execute(HttpContext http, ApiScript endpoint, ApiRequest request, ServerAction action, List<string> deletions)
    {
        using var db = server.Db.Open();
        ApiCaller? caller = null;
        if (endpoint != ApiScript.Login)
        {
            caller = SessionStore.Authenticate(server, db, request.Token())
                ?? throw new ApiException(ReplyCodes.NotSignedIn, "You are not signed in, or your session has ended. Please sign in again.");
            CheckRole(endpoint, action, caller);
        }
        var context = new ActionContext(server, request, caller, http, db);
        try
        {
            return action.Run(context);
        }
        finally
        {
            // Also after a refusal: a transaction committed before it may have queued some.
            deletions.AddRange(context.QueuedBlobDeletions);
        }
    }

    private static void CheckEndpoint(ApiScript endpoint, ServerAction action)
    {
        var isSignIn = action.Roles.HasFlag(ActionRoles.SignIn);
        if (endpoint == ApiScript.Login && !isSignIn)
            throw new ApiException(ReplyCodes.WrongEndpoint, "login.php only signs in; other actions go to staff_pm.php or student_parent_pm.php.");
        if (endpoint != ApiScript.Login && isSignIn)
            throw new ApiException(ReplyCodes.WrongEndpoint, "Sign in through login.php.");
    }

    /// <summary>
    /// The endpoint is compared first, so an account at the wrong address is told where to go
    /// before the action's roles matter. An account that is neither staff nor parent passes neither
    /// endpoint test.
    /// </summary>
    private static void CheckRole(ApiScript endpoint, ServerAction action, ApiCaller caller)
    {
        if (endpoint == ApiScript.Staff && !caller.IsStaff)
            throw new ApiException(ReplyCodes.WrongRole, "Parent accounts send their requests to student_parent_pm.php.");
        if (endpoint == ApiScript.Parent && !caller.IsParent)
            throw new ApiException(ReplyCodes.WrongRole, "Staff accounts send their requests to staff_pm.php.");
        if (caller.IsStaff && !action.Roles.HasFlag(ActionRoles.Staff))
            throw new ApiException(ReplyCodes.WrongRole, "This action is for parent accounts only.");
        if (caller.IsParent && !action.Roles.HasFlag(ActionRoles.Parent))
            throw new ApiException(ReplyCodes.WrongRole, "This action is for staff accounts only.");
    }

    /// <summary>The body, or null when it is larger than the cap; nothing past the cap is buffered.</summary>
    private async Task<byte[]?> ReadBody(HttpContext http)
    {
        var cap = server.Options.MaxRequestBodyBytes;
        // ContentLength is null when the client declares no length. The comparison is then false,
        // and the loop below does the counting.
        if (http.Request.ContentLength > cap) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        while (true)
        {
            var read = await http.Request.Body.ReadAsync(chunk);
            if (read == 0) break;
            // Tested before writing, so a body of exactly the cap passes. With a cap of 10000 and
            // 8192 bytes held, 1808 more fit and 1809 do not.
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The key is the client's text, so its length is limited before it goes into a log line or
    /// reply.
    /// </summary>
    private static string Shorten(string key) => key.Length <= 60 ? key : key[..60] + "...";
}
