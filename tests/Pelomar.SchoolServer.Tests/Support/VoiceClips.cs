using System.Buffers.Binary;
using System.Net;
using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>Voice notes to send: Ogg Opus files of a given length, and the upload steps for them.</summary>
public static class VoiceClips
{
    /// <summary>A spoken-like note of <paramref name="seconds"/> seconds as the app records it; <paramref name="seed"/> sets its pitch, so notes differ.</summary>
    public static byte[] Ogg(double seconds, int seed = 0)
    {
        var samples = new short[(int)(seconds * 48000)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(8000 * Math.Sin(2 * Math.PI * (180 + 10 * seed) * i / 48000.0) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * i / 48000.0)));
        return Pelomar.Audio.OggOpus.Encode(new Pelomar.Audio.PcmClip(samples, 48000));
    }

    /// <summary>
    /// Whole, well-formed Ogg pages that open like an Opus stream (OpusHead, OpusTags) but carry
    /// <paramref name="frame"/> as each 20 ms packet of audio: with a packet no Opus decoder takes,
    /// a file that only looks like a voice note.
    /// </summary>
    public static byte[] Opening(double seconds, byte[] frame, int seed = 0)
    {
        byte[][] packets =
        [
            [.. "OpusHead"u8, 1, 1, 0x38, 0x01, 0x80, 0xBB, 0, 0, 0, 0, 0],
            [.. "OpusTags"u8, 4, 0, 0, 0, .. "test"u8, 1, 0, 0, 0, 5, 0, 0, 0, .. "n="u8, (byte)('0' + seed / 100 % 10), (byte)('0' + seed / 10 % 10), (byte)('0' + seed % 10)],
        ];
        var frames = (int)Math.Ceiling(seconds * 50);
        var pages = new List<(List<byte[]> Packets, long Granule, byte Flags)> { ([packets[0]], 0, 2), ([packets[1]], 0, 0) };
        for (var at = 0; at < frames; at += 50)
        {
            var count = Math.Min(50, frames - at);
            pages.Add((Enumerable.Range(0, count).Select(_ => frame).ToList(), 312 + (at + count) * 960L,
                at + count == frames ? (byte)4 : (byte)0));
        }
        using var output = new MemoryStream();
        for (var n = 0; n < pages.Count; n++)
        {
            var (list, granule, flags) = pages[n];
            var lacing = list.SelectMany(p => Enumerable.Repeat((byte)255, p.Length / 255).Append((byte)(p.Length % 255))).ToArray();
            var page = new byte[27 + lacing.Length + list.Sum(p => p.Length)];
            "OggS"u8.CopyTo(page);
            page[5] = flags;
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x5eed);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), (uint)n);
            page[26] = (byte)lacing.Length;
            lacing.CopyTo(page, 27);
            var at = 27 + lacing.Length;
            foreach (var p in list) { p.CopyTo(page, at); at += p.Length; }
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
            output.Write(page);
        }
        return output.ToArray();
    }

    private static uint Crc(byte[] page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    public static Task<JsonObject> Entry(ApiClient api, string token, bool staff, long size) =>
        Act(api, token, staff, "get_voice_note_upload_entry", Reply.O(("data", Reply.O(("file_size", size)))));

    public static Task<JsonObject> Register(ApiClient api, string token, bool staff, JsonNode? fileName) =>
        Act(api, token, staff, "on_file_uploaded", Reply.O(("data", Reply.O(("file_usage_type", 8), ("extension_id", 9), ("file_name", fileName)))));

    /// <summary>Entry, PUT and registration; returns the voice file's id, failing the test at the first refused step.</summary>
    public static async Task<int> Upload(ApiClient api, string token, bool staff, byte[] ogg)
    {
        var entry = await Entry(api, token, staff, ogg.Length);
        Assert.False(entry.ContainsKey("code"), entry.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, await Uploads.Put(api, entry["data"]!["url"]!.GetValue<string>(), ogg));
        var registered = await Register(api, token, staff, entry["data"]!["file_name"]!.DeepClone());
        Assert.Equal(20072, Reply.Int(registered["code"]));
        return Reply.Int(registered["data"]);
    }

    public static Task<JsonObject> SetChildNote(ApiClient api, string token, int assignId, int index, int fileId, long recordedAt) =>
        api.Parent(token, "set_page_voice_note",
            Reply.O(("data", Reply.O(("assign_id", assignId), ("file_index", index), ("remote_file_id", fileId), ("recorded_at", recordedAt)))));

    public static Task<JsonObject> Read(ApiClient api, string token, bool staff, int assignId) =>
        Act(api, token, staff, "get_page_feedback", Reply.O(("data", Reply.O(("assign_id", assignId)))));

    private static Task<JsonObject> Act(ApiClient api, string token, bool staff, string key, JsonObject members) =>
        staff ? api.Staff(token, key, members) : api.Parent(token, key, members);
}
