using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer;

/// <summary>
/// The endpoints a load balancer polls. <c>GET /health/live</c>: the process answers (restart it
/// when this fails). <c>GET /health/ready</c>: the node can take work now: its database answers,
/// its store answers, and the disk that takes uploads in (the blob folder, or the upload spool
/// in front of an object store) has room for more than a few pages; 503 with the failing part
/// named otherwise, so the balancer sends requests to the other nodes until it is back.
/// </summary>
internal static class Health
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    public static bool Handles(string path) => path is LivePath or ReadyPath;

    public static async Task Serve(HttpContext http, IEnumerable<ServerContext> schools, Func<JsonObject, Task>? more = null)
    {
        http.Response.Headers.CacheControl = "no-store";
        var path = http.Request.Path.Value;
        var report = new JsonObject();
        var ready = true;
        if (path == ReadyPath)
        {
            foreach (var school in schools)
            {
                var (parts, ok) = await Check(school);
                ready &= ok;
                foreach (var (name, value) in parts) report[name] = value;
            }
            if (more is not null) await more(report);
            ready &= report.All(p => p.Value is not JsonValue v || !v.TryGetValue<string>(out var text) || text == "ok" || p.Key == "free_bytes");
        }
        report["status"] = path == LivePath ? "alive" : ready ? "ready" : "not ready";
        http.Response.StatusCode = ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(report.ToJsonString());
    }

    /// <summary>Each part of one school's readiness, "ok" or what is wrong, in words for the operator.</summary>
    public static async Task<(List<(string Name, JsonNode? Value)> Parts, bool Ready)> Check(ServerContext server)
    {
        var parts = new List<(string, JsonNode?)>();
        var ready = true;
        void Put(string name, string? fault)
        {
            parts.Add((name, fault ?? "ok"));
            ready &= fault is null;
        }
        string? database = null;
        try
        {
            using var db = server.Db.Open();
            SchoolDatabase.Scalar(db, "SELECT 1");
        }
        catch (Exception error) when (DatabaseFaults.IsUnavailable(error) || error is System.Data.Common.DbException)
        {
            database = "the database does not answer: " + error.Message;
        }
        Put("database", database);
        string? store = null;
        try
        {
            if (!await server.Blobs.Answers()) store = "the store's prefix has lost its marker";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or HttpRequestException or Amazon.Runtime.AmazonServiceException)
        {
            store = "the store does not answer: " + error.Message;
        }
        Put("store", store);
        var free = server.Blobs.FreeIntakeBytes();
        parts.Add(("free_bytes", free));
        Put("spool", free < server.Options.MinFreeIntakeBytes
            ? $"{free} bytes free where uploads are taken in, fewer than the {server.Options.MinFreeIntakeBytes} the node needs" : null);
        return (parts, ready);
    }
}
