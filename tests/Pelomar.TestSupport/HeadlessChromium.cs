using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Pelomar.TestSupport;

/// <summary>
/// Debian's chromium in headless mode, driven over the DevTools protocol on a loopback port:
/// navigate, evaluate JavaScript in the page and take pictures of it. The browser is ended, by
/// its process id, on dispose. Window tests, which never await (the window belongs to their
/// thread), use the blocking forms <see cref="Open"/>, <see cref="Text"/>, <see cref="Picture"/> and <see cref="Until"/>.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable, IDisposable
{
    private readonly Process process;
    private readonly string profile;
    private readonly ClientWebSocket socket = new();
    private int nextId;

    private HeadlessChromium(Process process, string profile)
    {
        this.process = process;
        this.profile = profile;
    }

    /// <summary>The loopback port of the browser's DevTools protocol, where other tools (Lighthouse) may drive it too.</summary>
    public int DebuggingPort { get; private set; }

    public static string? Find() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists);

    /// <summary>Fails the test when Chromium is missing.</summary>
    public static void Require() =>
        Assert.True(Find() != null, "chromium is not installed (/usr/bin/chromium); tools/install-test-deps.sh installs it.");

    /// <summary>Starts the browser on the page in a window of the given size, blocking, with time limits.</summary>
    public static HeadlessChromium Open(Uri page, int width = 1000, int height = 1000) => Block(() => Start(page, $"--window-size={width},{height}"));

    // The blocking forms run the exchange on the pool, so it never needs the blocked thread's context.
    private static T Block<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Starts the browser on a blank page, or on the given one with the given extra switches.</summary>
    public static async Task<HeadlessChromium> Start(Uri? page = null, params string[] switches)
    {
        var exe = Find() ?? throw new InvalidOperationException("chromium is not installed (tools/install-test-deps.sh installs it)");
        var profile = Path.Combine(Path.GetTempPath(), "pelomar-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var arg in new[]
                 {
                     "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
                     "--disable-extensions", "--disable-background-networking", "--remote-debugging-address=127.0.0.1",
                     "--remote-debugging-port=0", $"--user-data-dir={profile}",
                 }.Concat(switches).Append(page?.ToString() ?? "about:blank"))
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new HeadlessChromium(process, profile);
        try
        {
            var portFile = Path.Combine(profile, "DevToolsActivePort");
            await Wait.Until(() => Task.FromResult(File.Exists(portFile) && File.ReadAllLines(portFile).Length >= 2), TimeSpan.FromSeconds(30), "chromium did not open its debugging port");
            var port = int.Parse(File.ReadAllLines(portFile)[0]);
            browser.DebuggingPort = port;
            using var http = new HttpClient();
            string? pageSocket = null;
            await Wait.Until(async () =>
            {
                var list = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"))!.AsArray();
                pageSocket = list.FirstOrDefault(t => t!["type"]!.GetValue<string>() == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
                return pageSocket is not null;
            }, TimeSpan.FromSeconds(15), "chromium shows no page");
            await browser.socket.ConnectAsync(new Uri(pageSocket!), CancellationToken.None);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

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

    /// <summary>Evaluates an expression in the page and returns its value as text (null when it throws or gives nothing); blocking.</summary>
    public string? Text(string expression) => Block(() => Evaluate(expression))?.ToString();

    /// <summary>A PNG of what the page shows in the browser's viewport; blocking.</summary>
    public byte[] Picture() =>
        Convert.FromBase64String(Block(() => Send("Page.captureScreenshot", new JsonObject { ["format"] = "png" }))["result"]!["data"]!.GetValue<string>());

    public Task Navigate(Uri url) => Send("Page.navigate", new JsonObject { ["url"] = url.ToString() });

    /// <summary>Where pictures of pages are saved for a person to look at (TestResults/screens at the repository root).</summary>
    public static string ScreenshotDirectory
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pelomar.sln"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults", "screens");
        }
    }

    /// <summary>Lays the page out at <paramref name="width"/> CSS pixels (a phone's or a desktop's) and saves the whole page as a PNG.</summary>
    public async Task<byte[]> Screenshot(string name, int width, int height)
    {
        await Resize(width, height);
        // A picture of the whole page is taken without the scroll bar, so the page is laid out at the full width it is pictured at.
        await Send("Emulation.setScrollbarsHidden", new JsonObject { ["hidden"] = true });
        var shot = await Send("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true });
        var png = Convert.FromBase64String(shot["result"]!["data"]!.GetValue<string>());
        Directory.CreateDirectory(ScreenshotDirectory);
        await File.WriteAllBytesAsync(Path.Combine(ScreenshotDirectory, name + ".png"), png);
        return png;
    }

    /// <summary>
    /// Lays the page out in a screen of <paramref name="width"/> by <paramref name="height"/> CSS pixels, a phone's below 600 wide,
    /// with <paramref name="scale"/> device pixels to a CSS pixel (3 on a sharp phone).
    /// </summary>
    public Task Resize(int width, int height, double scale = 1) => Send("Emulation.setDeviceMetricsOverride", new JsonObject
    {
        ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = scale, ["mobile"] = width < 600,
    });

    /// <summary>Presses and releases a key as a keyboard would: "Tab", "Enter", " " (space) or a digit of the top row.</summary>
    public async Task Press(string key)
    {
        var (code, vk, text) = key switch
        {
            "Tab" => ("Tab", 9, ""),
            "Enter" => ("Enter", 13, "\r"),
            " " => ("Space", 32, " "),
            [>= '0' and <= '9'] => ("Digit" + key, key[0], key),
            _ => throw new ArgumentException("unknown key " + key, nameof(key)),
        };
        await Send("Input.dispatchKeyEvent", new JsonObject
        {
            ["type"] = text.Length > 0 ? "keyDown" : "rawKeyDown", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["text"] = text,
        });
        await Send("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = key, ["code"] = code, ["windowsVirtualKeyCode"] = vk });
    }

    /// <summary>
    /// Taps the middle of the element <paramref name="selector"/> finds (scrolled into view first)
    /// with a press and release of the pointer there, so whatever lies on top at that point gets it,
    /// as under a finger; gives the element's size in CSS pixels.
    /// </summary>
    public async Task<(double Width, double Height)> Tap(string selector)
    {
        var box = (await Evaluate(
            $"(() => {{ const e = document.querySelector({JsonValue.Create(selector)!.ToJsonString()}); if (!e) return null; e.scrollIntoView({{ block: 'center' }});"
            + " const r = e.getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2, r.width, r.height]; })()"))?.AsArray()
            ?? throw new InvalidOperationException("there is nothing to tap at " + selector);
        var (x, y) = (box[0]!.GetValue<double>(), box[1]!.GetValue<double>());
        foreach (var type in new[] { "mousePressed", "mouseReleased" })
            await Send("Input.dispatchMouseEvent", new JsonObject { ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = "left", ["clickCount"] = 1 });
        return (box[2]!.GetValue<double>(), box[3]!.GetValue<double>());
    }

    /// <summary>Evaluates an expression in the page and returns its value (null when it throws).</summary>
    public async Task<JsonNode?> Evaluate(string expression)
    {
        var reply = await Send("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true });
        return reply["result"]?["exceptionDetails"] is null ? reply["result"]?["result"]?["value"] : null;
    }

    private async Task<JsonObject> Send(string method, JsonObject parameters)
    {
        var id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, timeout.Token);
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var text = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer, timeout.Token);
                text.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);
            var reply = JsonNode.Parse(text.ToArray())!.AsObject();
            if (reply["id"]?.GetValue<int>() == id) return reply;
        }
    }

    public void Dispose() => Block(async () => { await DisposeAsync(); return true; });

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException) { }
        socket.Dispose();
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
        try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
