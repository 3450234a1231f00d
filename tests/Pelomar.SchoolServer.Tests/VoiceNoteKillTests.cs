using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// The school server (the program itself, on its data folder) killed with SIGKILL while a family's
/// voice note is on its way: after the restart the note is sent again and the page keeps it once;
/// the upload cut off is never filed, and no part of it is served.
/// </summary>
public sealed partial class VoiceNoteKillTests : IAsyncLifetime
{
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private const int SigKill = 9;
    private readonly string data = Path.Combine(Path.GetTempPath(), "pelomar-voice-kill-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> servers = [];
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in servers)
        {
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }
        http.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Starts the program on the data folder; its API address and the first demo family's e-mail and password.</summary>
    private async Task<(Process Server, ApiClient Api, string Email, string Password)> Start()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(SchoolServerHost).Assembly.Location, "--data", data, "--demo", "--urls", "http://127.0.0.1:0", "--device-limit", "50" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        servers.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? parent = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("demo parent: ", StringComparison.Ordinal)) parent ??= line["demo parent: ".Length..];
            if (line.StartsWith("api: ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                var words = parent!.Split(' ');
                return (process, new ApiClient(new Uri(line["api: ".Length..]), http), words[0], words[1]);
            }
        }
        throw new InvalidOperationException("the school server did not start");
    }

    /// <summary>A PUT that sends the first half of its body and then holds the connection open, as a tablet does whose link stalls.</summary>
    private sealed class HalfSent(byte[] bytes, TaskCompletionSource halfway, Task hold) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await stream.FlushAsync();
            halfway.TrySetResult();
            await hold;
            // The rest, should the connection still stand (it does not: its server is dead).
            await stream.WriteAsync(bytes.AsMemory(bytes.Length / 2));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }

    private T Query<T>(string sql, Func<SqliteDataReader, T> read, params (string, object)[] args)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "school.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        using var reader = cmd.ExecuteReader();
        return read(reader);
    }

    [Fact]
    public async Task A_server_killed_while_a_voice_note_arrives_keeps_the_note_sent_again_once()
    {
        var (first, api, email, password) = await Start();
        var signIn = await api.SignIn(email, password);
        var token = signIn["data"]!["access_token"]!.GetValue<string>();
        var child = Int(signIn["data"]!["student_id"]);
        var list = List(await api.Parent(token, "get_worksheet_list", O(("data", O(("type", 1), ("level", 3), ("student_id", child))))));
        var assignId = Int(list.Single(w => Int(w!["unit"]) == 1)!["assign_id"]);
        await Uploads.HandIn(api, token, assignId, 1, Uploads.PagePng(1));

        var note = VoiceClips.Ogg(20, seed: 3);
        var slot = (await VoiceClips.Entry(api, token, false, note.Length))["data"]!;
        var cutName = slot["file_name"]!.GetValue<string>();
        var halfway = new TaskCompletionSource();
        var hold = new TaskCompletionSource();
        using var request = new HttpRequestMessage(HttpMethod.Put, slot["url"]!.GetValue<string>()) { Content = new HalfSent(note, halfway, hold.Task) };
        var put = http.SendAsync(request);
        await halfway.Task;
        // The server has taken the upload on once it has claimed the slot; then it dies.
        await Wait.Until(() => Task.FromResult(Query("SELECT upload_claimed_until FROM files WHERE name = $n", r => r.Read() && !r.IsDBNull(0), ("$n", cutName))),
            TimeSpan.FromSeconds(30), "the server did not claim the upload slot");
        Assert.Equal(0, SendSignal(first.Id, SigKill));
        await first.WaitForExitAsync();
        hold.SetResult();
        await Assert.ThrowsAnyAsync<Exception>(() => put);

        var (_, again, _, _) = await Start();
        // The cut-off upload was not filed: registering it is refused, and nothing of it is served.
        IsFailure(await VoiceClips.Register(again, token, false, cutName), 40900);
        // Sent again (a new slot, as the app does after its slot is refused) and kept; the answer lost and the note sent once more.
        var id = await VoiceClips.Upload(again, token, false, note);
        var kept = await VoiceClips.SetChildNote(again, token, assignId, 1, id, 5_000);
        Assert.True(kept["data"]!["kept"]!.GetValue<bool>(), kept.ToJsonString());
        Assert.Equal(kept.ToJsonString(), (await VoiceClips.SetChildNote(again, token, assignId, 1, id, 5_000)).ToJsonString());

        var page = (await VoiceClips.Read(again, token, false, assignId))["data"]!["pages"]!.AsArray().Single(p => Int(p!["file_index"]) == 1)!;
        Assert.Equal(note, await http.GetByteArrayAsync(page["child_voice"]!["url"]!.GetValue<string>()));
        var voices = Query("SELECT name, state FROM files WHERE usage_type = 8", r =>
        {
            var rows = new List<(string, string)>();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            return rows;
        });
        Assert.Single(voices, v => v.Item2 != "pending");
        Assert.Contains((cutName, "pending"), voices);
        Assert.False(File.Exists(Path.Combine(data, "blobs", cutName)), "a part of the cut-off upload is kept as a blob");
    }
}
