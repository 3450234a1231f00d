/*
 * Builds request objects and reads reply envelopes for the API tests. A list reply has no "code"
 * and an array in "data", while a refusal has a "code" and a text object; List and IsFailure each
 * fail the test on the other shape.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>Assertions on reply envelopes, read the way the app reads them.</summary>
public static class Reply
{
    /// <summary>A refusal: a numeric "code" and an English text in data.en, and no payload.</summary>
    public static void IsFailure(JsonObject reply, int? code = null)
    {
        Assert.True(reply.ContainsKey("code"), reply.ToJsonString());
        var data = Assert.IsType<JsonObject>(reply["data"]);
        Assert.False(string.IsNullOrWhiteSpace(data["en"]?.GetValue<string>()), reply.ToJsonString());
        Assert.False(data.ContainsKey("access_token"));
        if (code is { } c) Assert.Equal(c, reply["code"]!.GetValue<int>());
    }

    public static JsonArray List(JsonObject reply)
    {
        Assert.False(reply.ContainsKey("code"), reply.ToJsonString());
        return Assert.IsType<JsonArray>(reply["data"]);
    }

    /// <summary>
    /// A code of 20000 and one of "20000" both give "20000"; a missing code gives "".
    /// </summary>
    public static string CodeText(JsonObject reply) =>
        reply["code"] is JsonValue v ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()) : "";

    public static int Int(JsonNode? node) => node!.GetValueKind() == JsonValueKind.String ? int.Parse(node.GetValue<string>()) : node.GetValue<int>();

    /// <summary>
    /// Values become children of the new object, so a node taken from a reply must be cloned first.
    /// </summary>
    public static JsonObject O(params (string Name, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (n, v) in members) o[n] = v;
        return o;
    }
}
