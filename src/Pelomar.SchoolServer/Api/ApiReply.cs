using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Api;

/// <summary>Builds the reply envelope: "data" with the payload, "code" where one is reported.</summary>
internal static class ApiReply
{
    public static JsonObject Data(JsonNode? data) => new() { ["data"] = data };

    public static JsonObject Code(string code, JsonNode? data) => new() { ["code"] = code, ["data"] = data };

    public static JsonObject Code(int code, JsonNode? data) => new() { ["code"] = code, ["data"] = data };

    /// <summary>A code with no "data" member at all (the app tests for its absence).</summary>
    public static JsonObject CodeOnly(string code) => new() { ["code"] = code };

    public static JsonObject Fail(int code, string english, JsonObject? extra = null)
    {
        var data = new JsonObject { ["en"] = english };
        if (extra is not null)
            foreach (var (k, v) in extra.ToList()) { extra.Remove(k); data[k] = v; }
        return new JsonObject { ["code"] = code, ["data"] = data };
    }

    public static JsonArray Array(IEnumerable<JsonNode?> items) => new(items.ToArray());
}
