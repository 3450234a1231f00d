using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>Screen read-back of the page area after the frame is drawn, texture lifetime and font atlas growth in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowCaptureTests
{
    [WindowFact]
    public void The_page_area_read_after_the_frame_matches_the_page_texture_pixel_for_pixel()
    {
        using var w = new WindowTestHost(1920, 1080);
        var page = new Texture2D(1520, 980);
        for (var y = 0; y < 980; y++)
            for (var x = 0; x < 1520; x++)
                page.SetPixel(x, y, new Color32((byte)(x % 251), (byte)(y % 241), (byte)((x / 8 + y / 8) % 2 * 200)));
        page.Apply();
        w.Show("Page", root =>
        {
            // The page: 1520 x 980, centred horizontally, its top edge on the top of the layout.
            var o = new SceneObject("Page", root) { LocalPosition = new Vector3(0, 50, 0), Size = new Vector2(1520, 980) };
            o.AddComponent<Image>().Sprite = new Sprite(page);
        });
        Texture2D? capture = null;
        var owner = new SceneObject("Saver");
        Operation.Start(owner, async () =>
        {
            await Frame.EndOfFrame();
            capture = w.Backend.ReadScreen(200, 100, 1520, 980);
        });
        Assert.True(w.RunUntil(() => capture != null));
        Assert.Equal(TextureFormat.RGB24, capture!.Format);
        var mismatches = 0;
        for (var y = 0; y < 980; y += 7)
            for (var x = 0; x < 1520; x += 7)
                if (!WindowTestHost.Near(capture.GetPixel(x, y), page.GetPixel(x, y), 2)) mismatches++;
        Assert.Equal(0, mismatches);
        Assert.Equal(page.GetPixel(0, 0) with { A = 255 }, capture.GetPixel(0, 0));
        Assert.Equal(page.GetPixel(1519, 979) with { A = 255 }, capture.GetPixel(1519, 979));
    }

    [WindowFact]
    public void New_characters_grow_the_atlas_and_dropped_textures_leave_the_GPU()
    {
        using var w = new WindowTestHost(1280, 720);
        Label? label = null;
        w.Show("Grow", root =>
        {
            var o = new SceneObject("Name", root) { Size = new Vector2(800, 200) };
            label = o.AddComponent<Label>();
            label.Text = "王";
            label.FontSize = 100;
        });
        w.RunFrames(2);
        var reloads = w.Backend.FontReloads;
        label!.Text = "李伟 Zoë";
        var shot = w.Capture();
        Assert.Equal(reloads + 1, w.Backend.FontReloads); // one rebuild for the new ideographs, Latin was loaded at start
        Assert.True(WindowTestHost.Count(shot, 440, 300, 400, 120, c => c.R < 128) > 1500);
        w.RunFrames(3);
        Assert.Equal(reloads + 1, w.Backend.FontReloads); // the same text costs nothing more

        var before = w.Backend.GpuTextureCount;
        AddThrowawayImages(w.Host.ScreenRoot!, 5);
        w.RunFrames(1);
        Assert.Equal(before + 5, w.Backend.GpuTextureCount);
        DestroyThrowaways(w.Host.ScreenRoot!);
        w.RunFrames(1); // the last frame's draw list still held them
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(w.RunUntil(() => w.Backend.GpuTextureCount == before, 10), $"{w.Backend.GpuTextureCount} GPU textures left");

        // A texture disposed on a worker thread frees its GPU copy at the next frame on the main thread.
        var kept = new Texture2D(16, 16);
        var o = new SceneObject("Kept", w.Host.ScreenRoot!) { Size = new Vector2(40, 40) };
        o.AddComponent<Image>().Sprite = new Sprite(kept);
        w.RunFrames(1);
        Assert.Equal(before + 1, w.Backend.GpuTextureCount);
        o.Destroy();
        Task.Run(kept.Dispose).Wait();
        w.RunFrames(1);
        Assert.Equal(before, w.Backend.GpuTextureCount);
    }

    // Kept out of the test method: a debug build keeps a method's temporaries alive to its end.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DestroyThrowaways(SceneObject root)
    {
        foreach (var c in root.Children.Where(c => c.Name == "Throwaway").ToArray()) c.Destroy();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void AddThrowawayImages(SceneObject root, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var t = new Texture2D(32, 32);
            t.Fill(new Color32(0, 100, 0));
            var o = new SceneObject("Throwaway", root) { LocalPosition = new Vector3(-500 + i * 50, -200, 0), Size = new Vector2(40, 40) };
            o.AddComponent<Image>().Sprite = new Sprite(t);
        }
    }
}
