using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Platform;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Bench;

/// <summary>
/// Showing and leaving a drawn worksheet page on the real worksheet screen (headless): showing
/// runs the screen's own startDrawingView (page decoded, two layers and three stickers restored);
/// leaving does the work the screen does when a page is left (both layers encoded and written
/// atomically, the page capture encoded, the outbox entry written), split into what the main
/// thread does and what runs on a worker.
/// Showing is timed until the page is on show (its picture and layers are decoded on workers).
/// Measured here (--job short, shared machine, load 104-108): show 15.3 ms; leave 26.4 ms of work,
/// 6.6 ms of it on the main thread; working set with the screen open 118-119 MB.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(12)]
public class DrawingPageBench
{
    private GameHost host = null!;
    private string data = "";
    private WorksheetSceneController screen = null!;
    private Texture2D top = null!;
    private Texture2D bottom = null!;
    private Texture2D capture = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "pelomar-bench-" + Guid.NewGuid().ToString("N"));
        var services = new AppServices();
        services.UseDataDirectory(data, tryKeyring: false);
        services.AssetPath = FindAssets();
        Log.SetSinks();
        host = new GameHost(new HeadlessBackend(), services.AssetPath);
        services.AttachTo(host);
        CoreTemplates.Register(host.Resources);
        WorksheetSceneLayout.Register(host);
        var users = UserService.Instance!;
        users.user_type_id = UT_PARENT;
        users.student_id = 1;
        users.access_token = "bench";
        var ws = WorksheetService.Instance!;
        ws.selected_worksheet_type = WS_TYPE.THEME;
        ws.level = WS_LEVEL.LV3;
        ws.unit = WS_UNIT.UNIT1;
        ws.num_of_pages = 4;
        ws.num_of_stickers = 3;
        ws.mode = WORKSHEET_SCENE_MODE.DRAW;

        // A page as the cache holds it, three stickers, and two drawn layers of page 1.
        var rgb = DrawingBenchImages.Capture();
        var rgba = new byte[1520 * 980 * 4];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) { rgba[j] = rgb[i]; rgba[j + 1] = rgb[i + 1]; rgba[j + 2] = rgb[i + 2]; rgba[j + 3] = 255; }
        Write(ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.WORKSHEET, 1), PngWriter.Encode(rgba, 1520, 980, 4, true));
        for (var k = 1; k <= 3; k++)
            File.Copy(Path.Combine(AppPlatform.AssetPath, "art", "rewards", "fx_star.png"), Touch(ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.STICKER, k)), true);
        var layer = DrawingBenchImages.Layer();
        host.LoadScreenNow(WorksheetSceneLayout.ScreenName);
        host.RunFrames(3);
        screen = host.FindObjectOfType<WorksheetSceneController>()!;
        Write(screen.getWorksheetTempFilePath(1, "draw_top.png"), PngWriter.Encode(layer, 1520, 980, 4, true));
        Write(screen.getWorksheetTempFilePath(1, "draw_btm.png"), PngWriter.Encode(layer, 1520, 980, 4, true));
        ((JObject)screen.worksheet_obj["worksheet_list"]!)["1"] = new JObject
        {
            ["sticker_list"] = new JArray(
                new JObject { ["index"] = 1, ["x"] = 100.2, ["y"] = 50.7, ["z"] = 0 },
                new JObject { ["index"] = 2, ["x"] = -300, ["y"] = 10, ["z"] = 0 },
                new JObject { ["index"] = 3, ["x"] = 500, ["y"] = -200, ["z"] = 0 }),
        };
        top = screen.drawable_top!.GetComponent<Drawable>()!.drawable_texture!;
        bottom = screen.drawable_bottom!.GetComponent<Drawable>()!.drawable_texture!;
        layer.CopyTo(top.Data, 0);
        layer.CopyTo(bottom.Data, 0);
        capture = new Texture2D(1520, 980, TextureFormat.RGB24, rgb);

        screen.startDrawingView();
        while (!screen.PageShown.IsCompleted) host.RunFrame();
        host.RunFrames(120);
        if (!screen.PageShown.IsCompletedSuccessfully || screen.worksheet_go!.Children.Count < 3)
            throw new InvalidOperationException("the drawn page with its stickers was not shown");
        Process.GetCurrentProcess().Refresh();
        Console.WriteLine($"// working set with the worksheet screen open: {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MB");
    }

    /// <summary>
    /// Creates the parent folder but not the file, and returns the path so the call can sit inside
    /// a copy or a write.
    /// </summary>
    private static string Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private static void Write(string path, byte[] bytes) => AtomicFile.WriteAllBytes(Touch(path), bytes);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch { /* temp */ }
    }

    /// <summary>Leaving writes a new outbox entry each time; they are swept between iterations.</summary>
    [IterationCleanup]
    public void SweepOutbox()
    {
        // GetFiles throws on a missing folder, so an iteration that left no outbox folder behind
        // must return here.
        if (!Directory.Exists(UploadOutbox.Folder)) return;
        foreach (var f in Directory.GetFiles(UploadOutbox.Folder)) File.Delete(f);
    }

    /// <summary>Until the page is on show: its picture and layers are decoded on workers and taken in by the frames that follow.</summary>
    [Benchmark(Description = "show a page: startDrawingView (page, 2 layers, 3 stickers) until it is on show")]
    public int ShowPage()
    {
        screen.clearAllDrawings();
        screen.startDrawingView();
        while (!screen.PageShown.IsCompleted) host.RunFrame();
        screen.PageShown.GetAwaiter().GetResult();
        return screen.worksheet_go!.Children.Count;
    }

    [Benchmark(Description = "leave a page, main thread: copy layers, outbox entry")]
    public long LeaveMainThread()
    {
        // Each clone copies 1520 x 980 x 4 = 5,958,400 bytes. The returned sum uses both clones
        // and the entry, so none of the work can be dropped as unused.
        var a = (byte[])top.Data.Clone();
        var b = (byte[])bottom.Data.Clone();
        var entry = UploadOutbox.Instance!.add(PngBytes, 1, 1, false)!;
        return a.Length + b.Length + entry.id;
    }

    /// <summary>
    /// Allocated once, so the array does not count towards the memory reported per call.
    /// </summary>
    private static readonly byte[] PngBytes = new byte[180_000];

    /// <summary>
    /// Runs every step one after another on the calling thread, so the figure is total work and not
    /// the time a user waits. The layer files are rewritten at the same two paths on each call.
    /// </summary>
    [Benchmark(Description = "leave a page, all work: 2 layers encoded + written, capture encoded, outbox entry")]
    public long LeaveAll()
    {
        var a = (byte[])top.Data.Clone();
        var b = (byte[])bottom.Data.Clone();
        AtomicFile.WriteAllBytes(screen.getWorksheetTempFilePath(1, "draw_top.png"), PngWriter.Encode(a, 1520, 980, 4, true));
        AtomicFile.WriteAllBytes(screen.getWorksheetTempFilePath(1, "draw_btm.png"), PngWriter.Encode(b, 1520, 980, 4, true));
        var png = ImageCodec.EncodePng(capture);
        return UploadOutbox.Instance!.add(png, 1, 1, false)!.id;
    }

    private static string FindAssets()
    {
        // Climbs from the output folder to the one holding the solution, so /w/bench/x/bin yields
        // /w/assets when Pelomar.sln is in /w. With no match, the relative path depends on the
        // current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return Path.Combine(d.FullName, "assets");
        return "assets";
    }
}
