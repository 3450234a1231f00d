using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelomar.Engine;

namespace Pelomar.Bench;

/// <summary>
/// One headless engine frame of a screen with a backdrop and 200 controls (buttons with an image and a label):
/// input and pointer routing (a press or a release every frame, so clicks are hit-tested),
/// scheduled work, updates, draw preparation and the headless backend's render pass.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private GameHost host = null!;
    private HeadlessBackend backend = null!;
    private Vector2[] pointers = null!;
    private int frame;
    private int clicks;

    [GlobalSetup]
    public void Setup()
    {
        backend = new HeadlessBackend();
        host = new GameHost(backend);
        var icon = new Texture2D(64, 64);
        icon.Fill(new Color32(255, 153, 51));
        var sprite = new Sprite(icon);
        host.RegisterScreen("Bench", root =>
        {
            // A backdrop behind the canvas, as every screen has, so the children are drawn in depth order.
            var backdrop = new SceneObject("Background", root) { LocalPosition = new Vector3(0, 0, 50), Size = new Vector2(1920, 1080) };
            backdrop.AddComponent<Image>().Color = new Color32(250, 245, 230);
            var canvas = new SceneObject("Canvas", root) { LocalPosition = new Vector3(0, 0, -1), Size = new Vector2(1920, 1080) };
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 200; i++)
            {
                var x = -900 + (i % 20) * 90 + 45;
                var y = 480 - (i / 20) * 100;
                var o = new SceneObject("Button" + i, canvas) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(84, 90) };
                var bg = o.AddComponent<Image>();
                bg.Color = new Color32(102, 204, 255);
                bg.CornerRadius = 12;
                var b = o.AddComponent<Button>();
                b.onClick.AddListener(() => clicks++);
                var pic = new SceneObject("Icon", o) { LocalPosition = new Vector3(0, 12, 0), Size = new Vector2(48, 48) };
                pic.AddComponent<Image>().Sprite = sprite;
                var text = new SceneObject("Text", o) { LocalPosition = new Vector3(0, -30, 0), Size = new Vector2(80, 30) };
                var l = text.AddComponent<Label>();
                l.Text = "Unit " + (i + 1);
                l.FontSize = 22;
            }
        });
        host.LoadScreenNow("Bench");
        host.RunFrames(2);
        pointers = Enumerable.Range(0, 200).Select(i => host.Camera.WorldToScreen(new Vector2(-900 + (i % 20) * 90 + 45, 480 - (i / 20) * 100))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "frame, 200 buttons with image and label")]
    public void Frame()
    {
        var f = frame++;
        backend.SetPointer(pointers[(f / 2) % pointers.Length], f % 2 == 0);
        host.RunFrame();
    }

    [Benchmark(Description = "draw preparation only, 200 buttons")]
    public int PrepareDraw()
    {
        host.PrepareDraw();
        return host.DrawList.Count;
    }

    /// <summary>
    /// A frame with no input on the same screen: the picture is compared with the last one and the
    /// frame rests. One run (--job short): 56.6 us resting against 60.9 us always drawn (headless,
    /// where drawing only copies the commands), so the comparison costs less than that copy.
    /// </summary>
    [Benchmark(Description = "idle frame, resting (compared, not drawn), 200 buttons")]
    public long IdleResting()
    {
        host.DrawOnlyOnChange = true;
        host.RunFrame();
        return host.DrawnFrames;
    }

    /// <summary>The peer: the same idle frame drawn regardless (the headless render pass copies the commands).</summary>
    [Benchmark(Description = "idle frame, always drawn, 200 buttons")]
    public long IdleAlwaysDrawn()
    {
        host.DrawOnlyOnChange = false;
        host.RunFrame();
        host.DrawOnlyOnChange = true;
        return host.DrawnFrames;
    }
}
