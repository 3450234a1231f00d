/*
 * Sends a folder-backed test school input that is malformed or oversized and checks the refusals,
 * and checks the headers, file modes and link handling of what it stores and serves. The class
 * shares one running school among its tests, so each logs in for itself and uploads its own files.
 * Crafted pages are made from a valid PNG by changing one thing, with the checksum helper keeping
 * the header valid where only the size should be wrong. Where a refusal must be logged, the test
 * looks in the school's log lines.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Crafted pages, sniffing, links in the blob folder, file modes, broken text and unlogged failures.</summary>
public sealed class HardeningTests(FolderTestSchool school) : IClassFixture<FolderTestSchool>
{
    private ApiClient Api => school.Api;

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit: it starts with all ones, uses the
    /// reflected polynomial and inverts the result. The ASCII text "123456789" gives 0xCBF43926.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>The page with its IHDR width set to <paramref name="width"/> and a correct CRC.</summary>
    private static byte[] WithWidth(byte[] png, uint width)
    {
        // Works on a copy, so the caller's page stays as it was.
        var copy = (byte[])png.Clone();
        // The width is at offset 16, after the 8-byte signature, the 4-byte chunk length and the
        // 4-byte type.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        // The checksum covers the type and the 13 data bytes, 17 bytes from offset 12, and so is
        // stored at 12 + 17 = 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }

    /// <summary>
    /// Each label must match an arm of Crafted. One that is misspelled would fall to the last arm
    /// and quietly test the bare signature again.
    /// </summary>
    public static TheoryData<string> CraftedPages => new() { "broken chunk", "cut short", "huge size", "junk after the end", "signature only" };

    /// <summary>
    /// XOR with 0x5A always changes the middle byte and keeps the length. Cutting 12 bytes removes
    /// the closing IEND chunk, which is 4 bytes each of length, type and checksum with no data. The
    /// wide page has a correct checksum, so that is not why it is refused, and the junk follows a
    /// complete PNG.
    /// </summary>
    private static byte[] Crafted(string how, byte[] page) => how switch
    {
        "broken chunk" => page.Select((b, i) => i == page.Length / 2 ? (byte)(b ^ 0x5A) : b).ToArray(),
        "cut short" => page[..^12],
        "huge size" => WithWidth(page, 200_000),
        "junk after the end" => [.. page, .. Encoding.ASCII.GetBytes("<script>alert(1)</script>")],
        _ => page[..8],
    };

    [Theory]
    [MemberData(nameof(CraftedPages))]
    public async Task A_crafted_png_is_refused_before_it_is_filed(string how)
    {
        var token = await Api.Token(school.ParentA);
        var bytes = Crafted(how, Uploads.PagePng(5));
        // The entry is asked for with the crafted file's true length, so a wrong size cannot be
        // the reason for the refusal.
        var entry = await Uploads.Entry(Api, token, bytes.Length);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), bytes));
        // The refused PUT must leave nothing to register under the name that was handed out.
        IsFailure(await Uploads.Register(Api, token, entry["data"]!["file_name"]!.DeepClone()), 40900);
        // The counter-check: a page changed by the same helper, but to a modest width, is
        // accepted. So the helper writes a valid header and the huge page is refused for its size.
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, (await Uploads.Entry(Api, token, 2_000_000))["data"]!["url"]!.GetValue<string>(),
            WithWidth(Uploads.PagePng(5), 304)));
    }

    [Fact]
    public async Task Files_are_served_nosniff_owner_only_and_never_through_a_link()
    {
        var token = await Api.Token(school.ParentA);
        var png = Uploads.PagePng(6);
        var entry = await Uploads.Entry(Api, token, png.Length);
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(Api, entry["data"]!["url"]!.GetValue<string>(), png));
        var name = entry["data"]!["file_name"]!.GetValue<string>();
        var fileId = Int((await Uploads.Register(Api, token, name))["data"]);
        var assignId = school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, school.Host.Inspector.FindWorksheetId(1, 3, 1));
        Assert.Equal(20072, Int((await Uploads.File(Api, token, false, assignId, fileId, 1))["code"]));
        var staff = await Api.Token(school.Staff);
        // This address is fetched twice, first for the real file and again once a link stands in
        // its place.
        var url = (await Api.Staff(staff, "get_user_file_download_entry", O(("data", O(("file_usage_type", 6), ("remote_file_id", fileId))))))["data"]!.GetValue<string>();

        using (var response = await Api.Http.GetAsync(url))
        {
            Assert.Equal(png, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        }
        using (var portal = await Api.Http.GetAsync(school.Host.PortalUrl))
            Assert.Equal("nosniff", Assert.Single(portal.Headers.GetValues("X-Content-Type-Options")));

        // Read and write for the owner alone is mode 600. A folder also needs the execute bit to
        // be entered, which makes 700.
        const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;
        var blob = Path.Combine(school.Host.Inspector.BlobFolder!, name);
        if (!TestDatabase.IsPostgres) // on PostgreSQL the records are not in the data folder at all
        {
            Assert.Equal(OwnerFile, File.GetUnixFileMode(Path.Combine(school.DataDirectory, "school.db")));
            // SQLite's write-ahead log holds recent records too, so it needs the same mode as the
            // database.
            Assert.Equal(OwnerFile, File.GetUnixFileMode(Path.Combine(school.DataDirectory, "school.db-wal")));
        }
        Assert.Equal(OwnerFile, File.GetUnixFileMode(blob));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(school.DataDirectory));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.Combine(school.DataDirectory, "blobs")));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(school.Host.Inspector.BlobFolder!));

        // The link's target is a readable, valid PNG outside the data folder. A server that
        // followed the link would have something to send, so the 404 cannot come from a missing
        // file.
        var outside = Path.Combine(Path.GetTempPath(), "pelomar-outside-" + Guid.NewGuid().ToString("N") + ".png");
        await File.WriteAllBytesAsync(outside, Uploads.PagePng(7));
        try
        {
            File.Delete(blob);
            File.CreateSymbolicLink(blob, outside);
            using var linked = await Api.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.NotFound, linked.StatusCode);
            // The refusal has to be visible to the school's staff too: one log line must name both
            // the file and the link.
            Assert.Contains(school.LogLines, l => l.Contains(name) && l.Contains("link"));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// The first body holds the raw bytes FF FE, which never occur in UTF-8. The others are plain
    /// ASCII whose escapes name half a surrogate pair, in a value, in the key and in a property
    /// name, so they break only when the escape is decoded.
    /// </summary>
    public static TheoryData<byte[]> BrokenText => new()
    {
        Encoding.ASCII.GetBytes("{\"key\":\"get_aca_year_list\",\"access_token\":\"").Concat(new byte[] { 0xFF, 0xFE }).Concat(Encoding.ASCII.GetBytes("\"}")).ToArray(),
        Encoding.ASCII.GetBytes("{\"key\":\"pelomar_login\",\"account\":\"\\ud800\",\"password\":\"0123456789abcdef0123456789abcdef\"}"),
        Encoding.ASCII.GetBytes("{\"key\":\"\\udc00logout\"}"),
        Encoding.ASCII.GetBytes("{\"key\":\"pelomar_login\",\"\\ud83d\":1}"),
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public async Task Invalid_utf8_or_a_lone_surrogate_answers_40000(byte[] body)
    {
        // Sent as bytes, because encoding a .NET string would replace the broken parts before they
        // left the test. All four go to login.php whatever key they name.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await Api.Http.PostAsync(new Uri(school.Host.BaseUrl, "login.php"), content);
        IsFailure(JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject(), 40000);
    }

    [Fact]
    public async Task An_oversized_form_field_is_refused_and_logged()
    {
        using var http = new HttpClient();
        // The field is 32,768 letters, which form encoding does not lengthen. The reply must still
        // have a body, and the log must name the path.
        using var response = await http.PostAsync(school.Host.PasswordResetUrl,
            new FormUrlEncodedContent([new("email", new string('a', 32 * 1024))]));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotEqual("", await response.Content.ReadAsStringAsync());
        Assert.Contains(school.LogLines, l => l.Contains("/qdx-forget-password/"));
    }
}
