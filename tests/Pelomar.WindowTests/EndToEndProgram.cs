using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>
/// The built Pelomar.Desktop run as its own process on the test's display, the way a person
/// starts it: its printed lines are collected, its window is found, pictured with xwd, pressed
/// and typed into with xdotool at layout positions, and closed like a window manager closes it.
/// </summary>
public sealed partial class EndToEndProgram : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly Process process;
    private string? window;

    private EndToEndProgram(Process process, string? dataDirectory = null)
    {
        this.process = process;
        ownsData = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "pelomar-program-" + Guid.NewGuid().ToString("N"));
    }

    private readonly bool ownsData;

    /// <summary>Fails the test when xdotool or xwd is missing: the program's window is pressed with one and pictured with the other.</summary>
    public static void Require()
    {
        XdoTool.Require();
        Assert.True(EndToEndX11.XwdAvailable, "xwd is not installed (/usr/bin/xwd, package x11-apps); tools/install-test-deps.sh installs it.");
    }

    /// <summary>The program's data folder: a fresh one it removes when disposed, or the one it was started on (kept).</summary>
    public string DataDirectory { get; }

    /// <summary>Starts the program next to the tests with a fresh data folder and the given options.</summary>
    public static EndToEndProgram Start(params string[] options) => StartOn(null, options);

    /// <summary>Starts the program on a data folder a program used before (null: a fresh one); the folder is left in place.</summary>
    public static EndToEndProgram StartOn(string? dataDirectory, params string[] options)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pelomar.Desktop.dll");
        Assert.True(File.Exists(dll), "the built program is next to the tests: " + dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
        };
        return Start(start, data => new[] { dll, "--data-dir", data }.Concat(options), dataDirectory);
    }

    /// <summary>
    /// Starts a command of the caller's making (an installed program, say) the same way; the
    /// arguments are made for the fresh data folder.
    /// </summary>
    public static EndToEndProgram Start(ProcessStartInfo start, Func<string, IEnumerable<string>> arguments) => Start(start, arguments, null);

    private static EndToEndProgram Start(ProcessStartInfo start, Func<string, IEnumerable<string>> arguments, string? dataDirectory)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // Only the command line decides: no server or data folder from the test machine's environment.
        start.Environment.Remove("PELOMAR_SERVER");
        start.Environment.Remove("PELOMAR_RESET_URL");
        start.Environment.Remove("PELOMAR_DATA_DIR");
        var program = new EndToEndProgram(new Process { StartInfo = start }, dataDirectory);
        foreach (var a in arguments(program.DataDirectory)) start.ArgumentList.Add(a);
        var p = program.process;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) program.lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) program.errors.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return program;
    }

    /// <summary>Every line the program printed so far, standard output first.</summary>
    public IReadOnlyList<string> Printed => lines.Concat(errors).ToArray();

    /// <summary>The e-mail address and password the program printed for a demo role ("staff", "parent"), or null.</summary>
    public (string Email, string Password)? PrintedAccount(string role)
    {
        foreach (var line in lines)
        {
            var m = AccountLine().Match(line);
            if (m.Success && m.Groups[1].Value == role) return (m.Groups[2].Value, m.Groups[3].Value);
        }
        return null;
    }

    [GeneratedRegex(@"^demo (staff|parent): (\S+) (\S+)$")]
    private static partial Regex AccountLine();

    /// <summary>Whether the program printed a line containing the text, on standard output or error.</summary>
    public bool Said(string text) => lines.Concat(errors).Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the program's window exists and returns its id.</summary>
    public string WaitForWindow()
    {
        Until(() => (window = FindWindow()) != null, "the program's window opened", 60);
        return window!;
    }

    /// <summary>Pictures the window until it shows what the check looks for, saves that picture and returns it.</summary>
    public Texture2D WaitForPicture(string name, string what, Func<Texture2D, bool> shows, double seconds = 30)
    {
        Texture2D? shot = null;
        Until(() => (shot = EndToEndX11.Capture(Window)) != null && shows(shot), what, seconds);
        WindowTestHost.Save(shot!, name);
        return shot!;
    }

    /// <summary>
    /// Presses at a layout point. The program polls input once a frame and loses a press released
    /// within one frame, so the pointer rests and the button is held for several of its frames
    /// even on a slow, busy machine.
    /// </summary>
    public void Click(Vector2 layout)
    {
        var (x, y) = WindowPoint(layout);
        Xdo($"mousemove --window {Window} {x} {y} sleep 0.15 mousedown 1 sleep 0.25 mouseup 1 sleep 0.1");
    }

    /// <summary>Draws a stroke through layout points: pressed at the first, moved through the others a few frames apart, released at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> layout)
    {
        var points = layout.Select(WindowPoint).ToArray();
        var moves = string.Join(" ", points.Skip(1).Select(p => $"mousemove --window {Window} {p.X} {p.Y} sleep 0.05"));
        Xdo($"mousemove --window {Window} {points[0].X} {points[0].Y} sleep 0.15 mousedown 1 sleep 0.1 {moves} sleep 0.15 mouseup 1 sleep 0.1");
    }

    /// <summary>Ends the program at once with SIGKILL, as a crash or a power cut would: it gets no chance to save anything.</summary>
    public void Kill()
    {
        process.Kill();
        Assert.True(process.WaitForExit(20_000), "the program was killed");
    }

    /// <summary>Types into the focused field; the keyboard follows the pointer on a bare X server, so it is moved in first.</summary>
    public void Type(string text)
    {
        Xdo($"mousemove --window {Window} 10 10");
        Xdo($"type --delay 30 \"{text.Replace("\"", "\\\"")}\"");
    }

    public void Key(string name) => Xdo($"key --delay 60 {name}");

    /// <summary>Signs in through the sign-in screen's fields: the caret starts in the e-mail field.</summary>
    public void SignIn(string email, string password)
    {
        Type(email);
        Key("Tab");
        Type(password);
        Key("Return");
    }

    /// <summary>Waits for the program to end by itself (as a second start on a folder in use does); returns its exit code.</summary>
    public int WaitForExit()
    {
        Assert.True(process.WaitForExit(60_000), "the program ended by itself");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Closes the window and waits for the program to end by itself; returns its exit code.</summary>
    public int Close()
    {
        Assert.True(EndToEndX11.RequestClose(Window), "the close request was sent");
        Assert.True(process.WaitForExit(20_000), "the program ended after its window was closed");
        process.WaitForExit();
        Assert.DoesNotContain(lines.Concat(errors), l => l.Contains("Pelomar stopped", StringComparison.Ordinal));
        return process.ExitCode;
    }

    /// <summary>Checks the condition every tenth of a second until it holds; on time-out fails with what the program said.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || process.HasExited)
            {
                // What the window showed when the wait ran out, for the person reading the failure.
                if (window != null && !process.HasExited && EndToEndX11.Capture(window) is { } last) WindowTestHost.Save(last, "program-timed-out");
                Assert.Fail($"timed out waiting until {what} (program {(process.HasExited ? "exited with " + process.ExitCode : "running")})\n"
                    + string.Join("\n", lines.TakeLast(30)) + "\n" + string.Join("\n", errors.TakeLast(30)));
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>The share of a layout rectangle's pixels that match, in a picture of the whole window.</summary>
    public static double Share(Texture2D shot, Vector2 centre, Vector2 size, Func<Color32, bool> match)
    {
        var (s, left, bottom) = View(shot.Width, shot.Height);
        var layout = Pelomar.Core.CameraController.FitFor(shot.Width, shot.Height).Size;
        var x = (int)(left + (centre.X - size.X / 2 + layout.X / 2) * s);
        var y = (int)(bottom + (centre.Y - size.Y / 2 + layout.Y / 2) * s);
        var w = Math.Max(1, (int)(size.X * s));
        var h = Math.Max(1, (int)(size.Y * s));
        return WindowTestHost.Count(shot, x, y, w, h, match) / (double)(w * h);
    }

    /// <summary>
    /// How the window shows the layout (the app fits its size to the window's shape, see
    /// <see cref="Pelomar.Core.CameraController.FitFor"/>): uniformly scaled and centred, with bands
    /// where the window is wider than 16:9 or narrower than 4:3. Gives the scale and the layout's
    /// lower left corner in window pixels.
    /// </summary>
    public static (float Scale, float Left, float Bottom) View(int width, int height)
    {
        var layout = Pelomar.Core.CameraController.FitFor(width, height).Size;
        var s = Math.Min(width / layout.X, height / layout.Y);
        return (s, (width - layout.X * s) / 2, (height - layout.Y * s) / 2);
    }

    /// <summary>Where a point of the 16:9 layout that spreads with the layout's size (<see cref="Pelomar.Core.Adapt.Spread"/>) stands in a window of this size.</summary>
    public static Vector2 Spread(int width, int height, Vector2 reference) =>
        reference * Pelomar.Core.CameraController.FitFor(width, height).Size / new Vector2(Camera.LayoutWidth, Camera.LayoutHeight);

    private string Window => window ?? WaitForWindow();

    private string? FindWindow()
    {
        var (code, output) = XdoTool.Run($"search --pid {process.Id} --name \"^Pelomar$\"");
        return code == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>A layout point in X window pixels (origin top left).</summary>
    private (int X, int Y) WindowPoint(Vector2 layout)
    {
        var (_, output) = XdoTool.Run($"getwindowgeometry {Window}");
        var m = Regex.Match(output, @"Geometry: (\d+)x(\d+)");
        Assert.True(m.Success, "the window's size is known: " + output);
        var (w, h) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        var (s, left, bottom) = View(w, h);
        var size = Pelomar.Core.CameraController.FitFor(w, h).Size;
        var fromBottom = bottom + (layout.Y + size.Y / 2) * s;
        return ((int)MathF.Round(left + (layout.X + size.X / 2) * s), (int)MathF.Round(h - fromBottom));
    }

    private static void Xdo(string arguments)
    {
        var (code, output) = XdoTool.Run(arguments);
        Assert.True(code == 0, "xdotool " + arguments + ": " + output);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        if (!ownsData) return;
        try { Directory.Delete(DataDirectory, true); } catch { /* temp folder; best effort */ }
    }
}
