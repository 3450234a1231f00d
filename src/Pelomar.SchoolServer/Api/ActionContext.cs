using Microsoft.AspNetCore.Http;
using System.Data.Common;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Api;

/// <summary>
/// Everything one action call sees: the request, the caller, a database connection for the
/// call, and the access checks that every action builds on.
/// </summary>
internal sealed class ActionContext
{
    public ActionContext(ServerContext server, ApiRequest request, ApiCaller? caller, HttpContext http, DbConnection db)
    {
        Server = server;
        Request = request;
        CallerOrNull = caller;
        Http = http;
        Db = db;
    }

    public ServerContext Server { get; }
    public ApiRequest Request { get; }
    public ApiCaller? CallerOrNull { get; }
    public ApiCaller Caller => CallerOrNull ?? throw new InvalidOperationException("action needs a caller");
    public HttpContext Http { get; }
    public DbConnection Db { get; }

    /// <summary>
    /// Blobs the action queued for deletion (<see cref="BlobDeletions"/>) in a transaction it
    /// committed; they are deleted once the action is done and the writer's turn is over.
    /// </summary>
    public List<string> QueuedBlobDeletions { get; } = [];

    /// <summary>The client's address; forwarded addresses count only from a configured proxy.</summary>
    public string ClientAddress => Security.ClientOrigin.Address(Http, Server.Options);

    /// <summary>Scheme and host the client reached us on; file URLs are built on it.</summary>
    public string PublicRoot => Server.Options.PublicUrl is { } url
        ? url.GetLeftPart(UriPartial.Authority)
        : $"{Http.Request.Scheme}://{Http.Request.Host}";

    /// <summary>A staff member reaches only the classes they teach.</summary>
    public void RequireTeaches(int classId)
    {
        var exists = SchoolDatabase.ScalarLong(Db, "SELECT 1 FROM classes WHERE id = @c", null, ("@c", classId));
        if (exists is null) throw new ApiException(ReplyCodes.NotFound, "There is no such class.");
        var teaches = SchoolDatabase.ScalarLong(Db,
            "SELECT 1 FROM class_teachers WHERE class_id = @c AND account_id = @a", null,
            ("@c", classId), ("@a", Caller.AccountId));
        if (teaches is null) throw new ApiException(ReplyCodes.NotYours, "You do not teach this class.");
    }

    /// <summary>A staff member reaches a pupil only through a class they teach.</summary>
    public void RequireTeachesPupil(int pupilId)
    {
        var classId = SchoolDatabase.ScalarLong(Db, "SELECT class_id FROM pupils WHERE id = @p", null, ("@p", pupilId));
        if (classId is null) throw new ApiException(ReplyCodes.NotFound, "There is no such student.");
        RequireTeaches((int)classId);
    }

    /// <summary>A parent reaches only the child their account is bound to.</summary>
    public void RequireOwnChild(int studentId)
    {
        if (studentId != Caller.PupilId)
            throw new ApiException(ReplyCodes.NotYours, "This account can only see its own child's work.");
    }
}
