using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Pelomar.WindowTests;

/// <summary>
/// Debian's chromium, headless, on one page driven over the DevTools protocol on a loopback port:
/// it opens the school portal as a person's browser would, evaluates script in the page and takes
/// pictures of what the page shows. The browser is ended by its process id on dispose.
/// </summary>
public sealed class EndToEndBrowser : IDisposable
{
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    private int nextId;

    private EndToEndBrowser(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    public static string? Executable => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Fails the test when Chromium is missing.</summary>
    public static void Require() =>
        Assert.True(Executable != null, "chromium is not installed (/usr/bin/chromium); tools/install-test-deps.sh installs it.");

    /// <summary>Starts the browser on the page; blocking, with time limits, since window tests never await.</summary>
    public static EndToEndBrowser Open(Uri page)
    {
        var profile = Path.Combine(Path.GetTempPath(), "pelomar-e2e-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var info = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("chromium is not installed (tools/install-test-deps.sh installs it)"))
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
                     "--disable-extensions", "--disable-background-networking", "--remote-debugging-address=127.0.0.1",
                     "--remote-debugging-port=0", "--window-size=1000,1000", $"--user-data-dir={profile}", page.ToString(),
                 })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new EndToEndBrowser(process, profile);
        try
        {
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            Until(() => File.Exists(portFile) && File.ReadAllLines(portFile).Length >= 2, 30, "chromium opened its debugging port");
            var port = int.Parse(File.ReadAllLines(portFile)[0]);
            using var http = new HttpClient();
            string? pageSocket = null;
            Until(() =>
            {
                var list = JsonNode.Parse(http.GetStringAsync($"http://127.0.0.1:{port}/json/list").GetAwaiter().GetResult())!.AsArray();
                pageSocket = list.FirstOrDefault(t => (string?)t!["type"] == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
                return pageSocket != null;
            }, 15, "chromium showed the page");
            browser.socket.ConnectAsync(new Uri(pageSocket!), CancellationToken.None).Wait(TimeSpan.FromSeconds(15));
            return browser;
        }
        catch
        {
            browser.Dispose();
            throw;
        }
    }

    /// <summary>Evaluates an expression in the page and returns its value as text (null when it throws or gives nothing).</summary>
    public string? Text(string expression)
    {
        var reply = Send("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        return reply["result"]?["exceptionDetails"] is null ? reply["result"]?["result"]?["value"]?.ToString() : null;
    }

    /// <summary>A PNG of what the page shows in the browser's viewport.</summary>
    public byte[] Picture() =>
        Convert.FromBase64String((string)Send("Page.captureScreenshot", new JsonObject { ["format"] = "png" })["result"]!["data"]!);

    /// <summary>Checks the condition every tenth of a second until it holds; fails with the description otherwise.</summary>
    public static void Until(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!Safe(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting until " + what);
            Thread.Sleep(100);
        }
    }

    private static bool Safe(Func<bool> condition)
    {
        try { return condition(); }
        catch (HttpRequestException) { return false; }
        catch (IOException) { return false; }
    }

    private JsonObject Send(string method, JsonObject parameters)
    {
        var id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, timeout.Token).GetAwaiter().GetResult();
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = socket.ReceiveAsync(buffer, timeout.Token).GetAwaiter().GetResult();
                text.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);
            var reply = JsonNode.Parse(text.ToArray())!.AsObject();
            if ((int?)reply["id"] == id) return reply;
        }
    }

    public void Dispose()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        catch (WebSocketException) { }
        socket.Dispose();
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
        try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
