using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>
/// The README's first command as a newcomer meets it: the built program, started with nothing
/// but a fresh data folder, starts its bundled demo school, prints the demo accounts, opens the
/// sign-in screen, lets a printed account in, and ends cleanly when its window is closed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class EndToEndProgramTests
{
    [WindowFact]
    public void The_program_prints_the_demo_accounts_opens_the_sign_in_screen_lets_a_printed_parent_in_and_closes_cleanly()
    {
        if (!XdoTool.Available || !EndToEndX11.XwdAvailable) return;
        var data = Path.Combine(Path.GetTempPath(), "pelomar-first-run-" + Guid.NewGuid().ToString("N"));
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var program = StartProgram(data, lines, errors);
        try
        {
            // The accounts come before the window opens.
            Until(() => Account(lines, "staff") != null && Account(lines, "parent") != null, "the demo accounts were printed", 90, lines, errors, program);
            var parent = Account(lines, "parent")!.Value;
            Assert.Contains("@", parent.Email);

            string? window = null;
            Until(() => (window = ProgramWindow(program.Id)) != null, "the program's window opened", 30, lines, errors, program);
            Texture2D? shot = null;
            Until(() => (shot = EndToEndX11.Capture(window!)) != null && ShowsSignIn(shot), "the window showed the sign-in card", 30, lines, errors, program);
            WindowTestHost.Save(shot!, "program-login");
            Assert.Equal((1280, 720), (shot!.Width, shot.Height));

            // The caret waits in the e-mail field; the keyboard follows the pointer on a bare X server.
            Xdo($"mousemove --window {window} 640 600");
            Xdo($"type --delay 30 \"{parent.Email}\"");
            Xdo("key --delay 60 Tab");
            Xdo($"type --delay 30 \"{parent.Password}\"");
            Xdo("key --delay 60 Return");
            Until(() => (shot = EndToEndX11.Capture(window!)) != null && ShowsParentHome(shot), "the printed parent's home screen showed", 30, lines, errors, program);
            WindowTestHost.Save(shot!, "program-home-parent");

            Assert.True(EndToEndX11.RequestClose(window!), "the close request was sent");
            Assert.True(program.WaitForExit(20_000), "the program ended after its window was closed");
            program.WaitForExit();
            Assert.Equal(0, program.ExitCode);
            Assert.DoesNotContain(lines.Concat(errors), l => l.Contains("Pelomar stopped", StringComparison.Ordinal));
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
        }
    }

    private static Process StartProgram(string data, ConcurrentQueue<string> lines, ConcurrentQueue<string> errors)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Pelomar.Desktop.dll");
        Assert.True(File.Exists(dll), "the built program is next to the tests: " + dll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { dll, "--data-dir", data }) start.ArgumentList.Add(a);
        // Only the command line decides: no server or data folder from the test machine's environment.
        start.Environment.Remove("PELOMAR_SERVER");
        start.Environment.Remove("PELOMAR_RESET_URL");
        start.Environment.Remove("PELOMAR_DATA_DIR");
        var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (string Email, string Password)? Account(IEnumerable<string> lines, string role)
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

    private static string? ProgramWindow(int pid)
    {
        var (code, output) = XdoTool.Run($"search --pid {pid} --name \"^Pelomar$\"");
        return code == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
    }

    /// <summary>The white sign-in card on the right with its orange "Sign in" button.</summary>
    private static bool ShowsSignIn(Texture2D shot) =>
        Share(shot, new Vector2(470, 390), new Vector2(660, 30), c => WindowTestHost.Near(c, Ui.Paper, 3)) > 0.9
        && Share(shot, new Vector2(470, -170), new Vector2(600, 90), c => WindowTestHost.Near(c, Ui.Accent, 12)) > 0.6;

    /// <summary>The category cards in their colours; the sign-in card is gone.</summary>
    private static bool ShowsParentHome(Texture2D shot)
    {
        var size = new Vector2(WorksheetCategorySceneLayout.CardWidth, WorksheetCategorySceneLayout.CardHeight);
        return Share(shot, WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.THEME], size,
                   c => WindowTestHost.Near(c, ScreenKit.CategoryColours(ConfigService.WS_TYPE.THEME).Primary, 12)) > 0.2
               && Share(shot, WorksheetCategorySceneLayout.CardPositions[ConfigService.WS_TYPE.MATH], size,
                   c => WindowTestHost.Near(c, ScreenKit.CategoryColours(ConfigService.WS_TYPE.MATH).Primary, 12)) > 0.2
               && !ShowsSignIn(shot);
    }

    /// <summary>The share of a layout rectangle's pixels that match, on a 16:9 window that shows the whole layout.</summary>
    private static double Share(Texture2D shot, Vector2 centre, Vector2 size, Func<Color32, bool> match)
    {
        var s = shot.Width / Camera.LayoutWidth;
        var x = (int)((centre.X - size.X / 2) * s + shot.Width / 2f);
        var y = (int)((centre.Y - size.Y / 2) * s + shot.Height / 2f);
        var w = (int)(size.X * s);
        var h = (int)(size.Y * s);
        return WindowTestHost.Count(shot, x, y, w, h, match) / (double)(w * h);
    }

    private static void Xdo(string arguments)
    {
        var (code, _) = XdoTool.Run(arguments);
        Assert.Equal(0, code);
    }

    /// <summary>Checks the condition every tenth of a second until it holds; on time-out fails with what the program said.</summary>
    private static void Until(Func<bool> condition, string what, double seconds, IEnumerable<string> lines, IEnumerable<string> errors, Process program)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds || program.HasExited)
                Assert.Fail($"timed out waiting until {what} (program {(program.HasExited ? "exited with " + program.ExitCode : "running")})\n"
                    + string.Join("\n", lines.TakeLast(30)) + "\n" + string.Join("\n", errors.TakeLast(30)));
            Thread.Sleep(100);
        }
    }
}
