using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pelomar.Bench.Window;

/// <summary>
/// The peer of the window runs: a bare Raylib-cs loop written for the comparison, with the app's
/// window settings (1920 x 1080, vsync hint, 60 frames a second) drawing a page-sized picture and
/// two page-sized layers every frame, as the worksheet screen shows them.
/// </summary>
public static class BareLoop
{
    public static Dictionary<string, double> Run(double settleSeconds, double measureSeconds)
    {
        var result = new Dictionary<string, double>();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint);
        RL.InitWindow(1920, 1080, "bare raylib loop");
        RL.SetTargetFPS(60);
        var textures = new Texture2D[3];
        for (var i = 0; i < textures.Length; i++)
        {
            var img = RL.GenImageColor(1520, 980, i == 0 ? Color.White : new Color(0, 0, 0, 0));
            RL.ImageDrawCircle(ref img, 300 + 400 * i, 490, 120, new Color(200, 40 * i, 60, 255));
            textures[i] = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
        }
        var frames = new FrameTimes();
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.RayWhite);
            foreach (var t in textures) RL.DrawTextureV(t, new Vector2(200, 0), Color.White);
            RL.EndDrawing();
            frames.Tick();
        }
        Frame();
        result["first_frame_s"] = Probe.SinceStart();
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < settleSeconds) Frame();
        var measured = new FrameTimes();
        result["idle_cpu_pct"] = Probe.CpuPercent(() => { Frame(); measured.Tick(); }, measureSeconds);
        result["frame_median_ms"] = measured.Median;
        // The machine's own noise for the app's page-step frames: the bare loop's worst frame and frames over 33 ms while it idles.
        result["frame_max_ms"] = measured.Max;
        result["frames_over_33ms"] = measured.Over(33);
        result["rss_mb"] = Probe.RssMb();
        Probe.Smaps("bare");
        (result["rss_anon_mb"], result["rss_file_mb"]) = Probe.RssPartsMb();
        foreach (var t in textures) RL.UnloadTexture(t);
        RL.CloseWindow();
        return result;
    }
}
