using System.Diagnostics;
using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;
using Pelomar.SchoolServer;
using Pelomar.Screens;

namespace Pelomar.Bench.Window;

/// <summary>
/// The app as the program installs it, in a real 1920 x 1080 raylib window at the program's
/// settings, on the bundled demo school, driven by a fixed script: sign in, home, open a page,
/// draw, turn pages, leave; the worksheet visit repeats. The page steps are timed from the frame
/// that takes the release of the button's press (buttons act on the release) to the first frame
/// drawn with the outcome on show. It records idle CPU one second after the
/// last input on each screen, frame times of the page steps, and resident memory.
/// With the program's settings the run is set up as the program starts for a user: audio and the
/// system keyring tried, the school's production password hash; the quiet settings turn audio
/// and the keyring off and hash passwords at 1000 iterations.
/// </summary>
public sealed class AppRun
{
    private readonly Dictionary<string, double> result = new();
    private readonly double measureSeconds;
    private GameHost host = null!;
    private ScriptedInput input = null!;
    private FrameTimes? phase;

    private readonly bool programSettings;

    private AppRun(double measureSeconds, bool programSettings)
    {
        this.measureSeconds = measureSeconds;
        this.programSettings = programSettings;
    }

    public static Dictionary<string, double> Run(double measureSeconds, int visits, SchoolApart? apart, bool programSettings)
    {
        // The app's log would only interleave with the figures.
        Log.SetSinks();
        var run = new AppRun(measureSeconds, programSettings);
        var folder = Path.Combine(Path.GetTempPath(), "pelomar-window-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (apart != null) run.Script(visits, folder, apart);
            else InProcess(run, visits, folder);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { /* temp folder */ }
        }
        return run.result;
    }

    /// <summary>The school a run talks to, when it runs in a process of its own (as a school's server does).</summary>
    public sealed record SchoolApart(string BaseUrl, string PasswordResetUrl, string Email, string Password);

    /// <summary>Starts a demo school for one run, in the calling process.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static (IAsyncDisposable School, SchoolApart Address) StartSchool(string folder, bool programSettings)
    {
        var school = SchoolServerHost.StartAsync(programSettings
            ? new SchoolServerOptions { DataDirectory = folder, SeedDemo = true }
            : new SchoolServerOptions { DataDirectory = folder, SeedDemo = true, PasswordHashIterations = 1000, DeviceLimit = 1000 }).GetAwaiter().GetResult();
        var parent = school.DemoAccounts.First(a => a.UserTypeId == ConfigService.UT_PARENT && a.CountryId != ConfigService.COUNTRY_ID_IN);
        return (school, new SchoolApart(school.BaseUrl.ToString(), school.PasswordResetUrl.ToString(), parent.Email, parent.Password));
    }

    /// <summary>The bundled school in the app's own process, as the program runs it when no school is configured.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void InProcess(AppRun run, int visits, string folder)
    {
        var (school, address) = StartSchool(Path.Combine(folder, "school"), run.programSettings);
        try { run.Script(visits, folder, address); }
        finally { school.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private void Script(int visits, string folder, SchoolApart school)
    {
        var services = new AppServices();
        services.UseDataDirectory(Path.Combine(folder, "app"), tryKeyring: programSettings);
        services.MainUrl = school.BaseUrl;
        services.PasswordResetUrl = school.PasswordResetUrl;
        var assets = FindAssets();
        services.AssetPath = assets;
        input = new ScriptedInput(new RaylibBackend(new RaylibBackendOptions
        {
            Title = "Pelomar window bench", Width = 1920, Height = 1080, EnableAudio = programSettings,
            FontDirectory = Path.Combine(assets, "fonts"),
        }));
        using (host = new GameHost(input, assets)
        {
            // As the program does: no timed redraw of a resting screen (its window redraws on expose), and a
            // screen left behind is collected once the next one rests; PELOMAR_BENCH_NO_RECLAIM=1 leaves that out.
            ReclaimAfterScreenChangeSeconds = Environment.GetEnvironmentVariable("PELOMAR_BENCH_NO_RECLAIM") == "1" ? 0 : 1,
        })
        {
            PelomarApp.Install(host, services);
            host.LoadScreenNow(PelomarApp.FirstScreen);
            Until(() => host.CurrentScreenName == PelomarApp.FirstScreen && host.DrawnFrames > 0, "the sign-in screen");
            result["rss_signin_mb"] = Probe.RssMb();
            Probe.Smaps("signin");
            Idle("signin");

            Click("Canvas/LoginPanel/Account_Field");
            input.Type(school.Email);
            input.Key(Key.Tab);
            input.Type(school.Password);
            input.Key(Key.Enter);
            WaitForScreen("WorksheetCategoryScene");
            Idle("home");
            result["rss_home_before_mb"] = Probe.RssMb();
            (result["home_rss_anon_mb"], result["home_rss_file_mb"]) = Probe.RssPartsMb();
            Probe.Smaps("home");

            for (var visit = 1; visit <= visits; visit++)
            {
                Visit(first: visit == 1);
                if (visit == 1 || visit == visits)
                {
                    Settle(3);
                    var n = visit == 1 ? "1" : "n";
                    result[$"rss_home_after_{n}_mb"] = Probe.RssMb();
                    Probe.Smaps("home_after_" + n);
                    result[$"managed_home_after_{n}_mb"] = GC.GetTotalMemory(false) / 1048576.0;
                    result[$"gpu_textures_home_after_{n}"] = input.Window.GpuTextureCount;
                }
            }
            result["visits"] = visits;
            Idle("home_after");
            // What a full collection gives back tells garbage not yet collected from memory still held.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Settle(3);
            result["managed_home_after_full_gc_mb"] = GC.GetTotalMemory(false) / 1048576.0;
            result["rss_home_after_full_gc_mb"] = Probe.RssMb();
            result["gpu_textures_home_after_full_gc"] = input.Window.GpuTextureCount;
        }
    }

    private void Visit(bool first)
    {
        Click("Canvas/Theme_Button");
        WaitForScreen("WorksheetUnitSelectScene");
        Click("Canvas/Level_Buttons/Level_Button_1");
        WorksheetSelectItemController[] Items() => host.FindObjectOfType<WorksheetUnitSelectSceneController>()?.worksheet_item_list.ToArray() ?? [];
        Until(() => Items().Length == 5, "the level 1 worksheets");
        Settle(0.3);

        var release = Press(Items().First(i => i.unit == 1).Owner.Find("TitleButton")!);
        var open = Begin();
        release();
        WorksheetSceneController? sheet = null;
        Until(() => (sheet = host.FindObjectOfType<WorksheetSceneController>()) != null && sheet.PageShown.IsCompleted && host.LastFrameDrawn, "the page drawn");
        var drawnAt = open.Elapsed;
        UntilReady(sheet!, "the page ready");
        // The first visit downloads the worksheet; the later ones open it from the device's copy.
        End(open, first ? "open_page" : "open_cached_page", first: true, drawnAt);
        if (first)
        {
            result["rss_worksheet_open_mb"] = Probe.RssMb();
            Idle("worksheet");
            // At rest: the page's decoding garbage has been collected by then.
            result["rss_worksheet_mb"] = Probe.RssMb();
            (result["worksheet_rss_anon_mb"], result["worksheet_rss_file_mb"]) = Probe.RssPartsMb();
            Probe.Smaps("worksheet");
            result["managed_worksheet_mb"] = GC.GetTotalMemory(false) / 1048576.0;
            result["gpu_textures_worksheet"] = input.Window.GpuTextureCount;
        }

        Click(host.ScreenRoot!.FindDeep("ToolBar")!.Find("Button1")!);
        Settle(0.2);
        var draw = Begin();
        Stroke(480);
        End(draw, "draw", first);

        // Leaving a drawn page hands it in: its layers are written and its picture composed and
        // encoded before the next page is shown.
        Turn("RightButton", "2", "turn_drawn_page", first);
        Turn("RightButton", "3", "turn_untouched_page", first);
        Turn("LeftButton", "2", "turn_back", first);

        Stroke(380);
        Settle(0.2);
        var menu = Press(host.ScreenRoot!.FindDeep("MenuButton")!);
        var leave = Begin();
        menu();
        WaitForScreen("WorksheetCategoryScene", settle: false);
        End(leave, "leave_drawn_page", first);
    }

    private void Stroke(float y)
    {
        for (var i = 0; i <= 12; i++) input.Pointer(new Vector2(500 + 50 * i, 1080 - y), true);
        input.Pointer(new Vector2(1100, 1080 - y), false);
        Until(() => input.Idle, "the stroke");
    }

    private void Turn(string button, string page, string name, bool first)
    {
        var release = Press(host.ScreenRoot!.FindDeep(button)!);
        var turn = Begin();
        release();
        var sheet = host.FindObjectOfType<WorksheetSceneController>()!;
        // Until the next page is drawn: its number shown ("Page 2 of 5"), its picture and layers on show.
        Until(() => host.ScreenRoot?.FindDeep("PageText")?.GetComponent<Label>()?.Text is { } label && label.StartsWith("Page " + page + " ", StringComparison.Ordinal) && sheet.PageShown.IsCompleted && host.LastFrameDrawn, "page " + page);
        var drawnAt = turn.Elapsed;
        UntilReady(sheet, "page " + page + " ready");
        End(turn, name, first, drawnAt);
    }

    /// <summary>
    /// Until the tool bar takes presses again. Its quiet after a page change is counted in wall
    /// time, which ends no rest of the loop (a press would): the script looks every 50 ms meanwhile.
    /// </summary>
    private void UntilReady(WorksheetSceneController sheet, string what)
    {
        var look = host.Scheduler.AddDelayed(() => { }, 0.05, repeat: true);
        Until(() => sheet.tool_bar_ctrl != null && !sheet.tool_bar_ctrl.IsBusy, what);
        look.Cancel();
    }

    private FrameTimes Begin() => phase = new FrameTimes();

    /// <summary>Ends a phase: its time (to <paramref name="drawnAt"/> when given, the frame that showed its outcome), worst frame and frames over 33 ms.</summary>
    private void End(FrameTimes f, string name, bool first, double? drawnAt = null)
    {
        phase = null;
        var key = first ? name : name + "_later";
        result[key + "_ms"] = Math.Max(result.GetValueOrDefault(key + "_ms"), drawnAt ?? f.Elapsed);
        result[key + "_max_frame_ms"] = Math.Max(result.GetValueOrDefault(key + "_max_frame_ms"), f.Max);
        result[key + "_frames_over_33ms"] = result.GetValueOrDefault(key + "_frames_over_33ms") + f.Over(33);
    }

    /// <summary>
    /// One turn of the program's loop: the rest that follows a frame with nothing to do (not
    /// counted as frame time), then a frame. The script looks at the app between the two.
    /// </summary>
    private void Frame()
    {
        host.WaitWhileIdle();
        phase?.Skip();
        host.RunFrame();
        phase?.Tick();
    }

    /// <summary>
    /// Runs the loop for the given seconds: a timer ends them, as anything scheduled would end a
    /// rest (the script's own timed waits are timers of the app's loop too, so they never hang it).
    /// </summary>
    private void RunFor(double seconds)
    {
        var up = false;
        host.Scheduler.AddDelayed(() => up = true, seconds);
        while (!up) Frame();
    }

    /// <summary>Idle CPU of the screen on show, measured from one second after the last input.</summary>
    private void Idle(string screen)
    {
        Until(() => input.Idle, "the input to be taken");
        var sinceInput = input.Window.Time - input.LastInputTime;
        if (sinceInput < 1) RunFor(1 - sinceInput);
        var drawn = host.DrawnFrames;
        var frames = host.FrameCount;
        result["idle_cpu_" + screen + "_pct"] = Probe.CpuPercent(RunFor, measureSeconds);
        result["idle_drawn_" + screen] = host.DrawnFrames - drawn;
        result["idle_frames_" + screen] = host.FrameCount - frames;
    }

    private void Settle(double seconds) => RunFor(seconds);

    private void WaitForScreen(string name, bool settle = true)
    {
        Until(() => host.CurrentScreenName == name && host.ScreenRoot != null && host.LastFrameDrawn, "screen " + name);
        if (settle) Settle(0.3);
    }

    private void Click(string path) => Click(host.ScreenRoot!.Find(path) ?? throw new InvalidOperationException("No " + path + " on " + host.CurrentScreenName));

    private void Click(SceneObject o) => Press(o)();

    /// <summary>Moves to the object and presses; the returned action releases (the button acts on the release) and waits for it to be taken.</summary>
    private Action Press(SceneObject o)
    {
        var p = host.Camera.WorldToScreen(o.WorldRect.Center);
        input.Pointer(p, false);
        input.Pointer(p, true);
        input.Pointer(p, true);
        Until(() => input.Idle, "the press on " + o.Name);
        return () =>
        {
            input.Pointer(p, false);
            Until(() => input.Idle, "the click on " + o.Name);
        };
    }

    private void Until(Func<bool> condition, string what, double seconds = 60)
    {
        // Its time limit is a timer of the loop, so a wait for something that never comes fails instead of resting on.
        var over = false;
        var limit = host.Scheduler.AddDelayed(() => over = true, seconds);
        while (!condition())
        {
            if (over) throw new TimeoutException("timed out waiting for " + what + " on " + host?.CurrentScreenName);
            Frame();
        }
        limit.Cancel();
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException("The assets folder was not found above " + AppContext.BaseDirectory);
    }
}
