/*
 * Checks which pictures the server accepts on upload and how much decoding it does when the portal
 * shows stored ones. BlankPng builds valid PNG files by hand, so a test can choose any size, bit
 * depth and colour type while sending few bytes. The upload test sends them through a real link;
 * the portal tests place pictures in the store through the Inspector and compare its decode
 * counter before and after a page view. That counter belongs to the shared school, so only
 * differences are meaningful.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// A page picture is page-sized: its header is checked before anything decodes it, and making a
/// thumbnail never decodes more than a page's worth of pixels, whatever the store already holds.
/// </summary>
public sealed class PagePictureTests(TestSchool school) : IClassFixture<TestSchool>
{
    /// <summary>A PNG of blank rows: tiny on the wire whatever size its header claims.</summary>
    private static byte[] BlankPng(int width, int height, int depth, int colour)
    {
        // Samples per pixel by PNG colour type: grey 1, RGB 3, grey with alpha 2, and otherwise 4
        // for RGBA. Palette images are not handled.
        var channels = colour switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        // One filter byte, then the pixel bits rounded up to whole bytes: 1520 RGB pixels at 8
        // bits give 1 + 4560 = 4561.
        var row = 1 + (width * channels * depth + 7) / 8;
        using var raw = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so this block must
        // close before raw is read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var blank = new byte[row];
            for (var y = 0; y < height; y++) z.Write(blank);
        }
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colour;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in new[] { ("IHDR", ihdr), ("IDAT", raw.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            var head = new byte[8];
            // The length counts the data alone, while the checksum further down covers the type
            // and the data.
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            png.Write(head);
            png.Write(data);
            var sum = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(sum, Crc([.. head.AsSpan(4), .. data]));
            png.Write(sum);
        }
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit from the low end. It starts with all
    /// bits set and is inverted at the end; the empty IEND chunk gives 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The sizes sit on both sides of the edge: 3040 by 1960 is taken, while 3041 by 980 is one
    /// pixel too wide and 2000 by 1961 one too high. A 16-bit picture is refused even at page size.
    /// </summary>
    [Theory]
    [InlineData(1520, 980, 8, 2, true)]
    [InlineData(3040, 1960, 8, 6, true)]
    [InlineData(980, 1520, 8, 2, true)]
    [InlineData(3041, 980, 8, 2, false)]
    [InlineData(2000, 1961, 8, 2, false)]
    [InlineData(1520, 980, 16, 2, false)]
    [InlineData(8000, 5000, 16, 2, false)]
    public async Task Only_page_sized_8_bit_pictures_are_taken(int width, int height, int depth, int colour, bool taken)
    {
        var token = await school.Api.Token(school.ParentA);
        var png = BlankPng(width, height, depth, colour);
        var entry = await Uploads.Entry(school.Api, token, png.Length);
        // The entry is asked for with the compressed length, which is small, so the refusal has to
        // come from the PUT and not from this step.
        Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
        var status = await Uploads.Put(school.Api, entry["data"]!["url"]!.GetValue<string>(), png);
        Assert.Equal(taken ? HttpStatusCode.OK : HttpStatusCode.UnsupportedMediaType, status);
    }

    [Fact]
    public async Task A_stored_picture_larger_than_a_page_gets_a_placeholder_without_being_decoded()
    {
        // Decoded, this would be 8000 x 5000 x 6 bytes, about 240 MB, from a small file.
        var bomb = BlankPng(8000, 5000, 16, 2);
        var (classId, sheets) = school.Host.Inspector.AddBusyClass(school.Staff.AccountId, 1, 1, bomb);
        using var portal = await PortalClient.SignedIn(school, await school.Api.Token(school.Staff), "staff_pm.php");
        var decodes = school.Host.Inspector.ThumbnailDecodes;
        var page = await portal.Page($"/portal/class/{classId}/worksheet/{sheets[0]}");
        Assert.Contains("class=\"placeholder\"", page);
        Assert.Equal(decodes, school.Host.Inspector.ThumbnailDecodes);
        Assert.Contains(school.LogLines, l => l.Contains("larger than a page", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_page_with_only_the_small_picture_of_an_older_server_gets_the_larger_ones_once_and_keeps_it()
    {
        var worksheet = school.Host.Demo!.Assignments[0].WorksheetId;
        var (classId, pupils) = school.Host.Inspector.AddMarkingClass(school.Staff.AccountId, worksheet, [[1]], Uploads.PagePng(5, 1520, 980), "Older pictures class");
        var page = school.Host.Inspector.SubmittedPages(pupils[0], worksheet).Single();
        using var portal = await PortalClient.SignedIn(school, await school.Api.Token(school.Staff), "staff_pm.php");
        var path = $"/portal/class/{classId}/pupil/{pupils[0]}/worksheet/{worksheet}";
        // The first view makes the server create the pictures, so that there is a small one to
        // keep and larger ones to remove.
        await portal.Page(path);
        var small = school.Host.Inspector.Pictures()[page.RemoteFileId][0];
        school.Host.Inspector.KeepOnlySmallPicture(page.RemoteFileId);

        var decodes = school.Host.Inspector.ThumbnailDecodes;
        var html = await portal.Page(path);
        var pictures = school.Host.Inspector.Pictures()[page.RemoteFileId];
        Assert.Equal(4, pictures.Count);
        Assert.Equal(small, pictures[0]);
        Assert.All(pictures, p => Assert.True(school.Host.Inspector.HasBlob(p)));
        Assert.All(new[] { "360w", "760w", "1140w", "1520w" }, w => Assert.Contains(w, html));
        // One decode serves all the missing widths; the second view below adds none, which shows
        // that the new pictures were stored.
        Assert.Equal(decodes + 1, school.Host.Inspector.ThumbnailDecodes);
        await portal.Page(path);
        Assert.Equal(decodes + 1, school.Host.Inspector.ThumbnailDecodes);
    }
}
