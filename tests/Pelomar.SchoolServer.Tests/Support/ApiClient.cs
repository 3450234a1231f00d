using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// Talks to the server the way the app does: indented JSON bodies with "key" and "access_token"
/// posted to the three scripts, the password sent as its MD5 hex digest.
/// </summary>
public sealed class ApiClient
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public ApiClient(SchoolServerHost host)
    {
        Host = host;
        BaseUrl = host.BaseUrl;
        Http = new HttpClient(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    /// <summary>A client of one school of a district node, reached at its own host name on the node's port.</summary>
    public ApiClient(Uri baseUrl, HttpClient http)
    {
        Host = null!;
        BaseUrl = baseUrl;
        Http = http;
    }

    /// <summary>The server of a single-school client (not set for a district's school).</summary>
    public SchoolServerHost Host { get; }
    public Uri BaseUrl { get; }
    public HttpClient Http { get; }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public async Task<JsonObject> Post(string script, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(Indented), Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(new Uri(BaseUrl, script), content);
        return await ReadObject(response);
    }

    public async Task<JsonObject> PostRaw(string script, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(new Uri(BaseUrl, script), content);
        return await ReadObject(response);
    }

    /// <summary>
    /// The reply of an exchange: 200, or 503 when the database could not answer in time, which the
    /// API answers with its own reply code (the test reads that code like any other).
    /// </summary>
    private static async Task<JsonObject> ReadObject(HttpResponseMessage response)
    {
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, "HTTP " + (int)response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            Assert.Equal(50300, reply["code"]?.GetValue<int>());
        return reply;
    }

    public Task<JsonObject> SignIn(string account, string password, bool resetLimit = false, string? deviceId = null)
    {
        var body = new JsonObject { ["account"] = account, ["password"] = Md5(password), ["key"] = "pelomar_login" };
        if (deviceId != null) body["device_id"] = deviceId;
        if (resetLimit) body["data"] = new JsonObject { ["is_reset_limit"] = true };
        return Post("login.php", body);
    }

    /// <summary>
    /// A refused sign-in has no access token in "data"; throwing with the whole reply shows the
    /// cause at once instead of a null token failing later.
    /// </summary>
    public async Task<string> Token(DemoAccount account)
    {
        var reply = await SignIn(account.Email, account.Password);
        return reply["data"]?["access_token"]?.GetValue<string>() ?? throw new InvalidOperationException("sign-in failed: " + reply.ToJsonString());
    }

    public Task<JsonObject> Staff(string token, string key, JsonObject? members = null) => Act("staff_pm.php", token, key, members);

    public Task<JsonObject> Parent(string token, string key, JsonObject? members = null) => Act("student_parent_pm.php", token, key, members);

    /// <summary>
    /// A JsonNode can have only one parent, so each member is removed from the caller's object
    /// before it joins the body; members is empty afterwards and cannot be reused. ToList takes a
    /// copy because the object changes during the loop. A member named "key" or "access_token"
    /// would replace the value set above.
    /// </summary>
    public Task<JsonObject> Act(string script, string token, string key, JsonObject? members)
    {
        var body = new JsonObject { ["key"] = key, ["access_token"] = token };
        if (members is not null)
            foreach (var (name, value) in members.ToList())
            {
                members.Remove(name);
                body[name] = value;
            }
        return Post(script, body);
    }
}
