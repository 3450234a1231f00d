/*
 * Exercises the headless backend through an EngineTestHost: a test builds a screen with Show, runs
 * frames by hand, then reads back pixels, audio state, glyph advances or touches. Time and input
 * move only as the test drives them, so the order of setting state and running a frame matters.
 * FindFonts and Wav supply the test data, a font folder on disk and a silent sound built in
 * memory. TouchProbe records what a component sees during its update.
 */
using System.Buffers.Binary;
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

/// <summary>What the headless backend offers tests: screen read-back, timed audio, font metrics.</summary>
public sealed class HeadlessPlatformTests
{
    [Fact]
    public void Read_back_shows_bands_rects_textures_and_clipping_rows_bottom_up()
    {
        using var t = new EngineTestHost(1200, 900);
        var tex = new Texture2D(2, 2);
        // Rows run bottom up, so the two blue pixels form the bottom row and the two red ones the
        // top row.
        tex.SetPixels32([new Color32(0, 0, 255), new Color32(0, 0, 255), new Color32(255, 0, 0), new Color32(255, 0, 0)]);
        tex.Apply();
        t.Show(r =>
        {
            EngineTestHost.Panel(r, "Green", -760, 340, 200, 200, new Color32(0, 200, 0));
            var img = EngineTestHost.Panel(r, "Tex", 400, 0, 400, 400);
            img.Sprite = new Sprite(tex);
            var sv = ScrollView.Create(r, "Clip", 0, -300, 200, 100);
            sv.content!.Size = new Vector2(200, 100);
            // At 1000 units square the panel far exceeds its 200 x 100 viewport, so any missing
            // clip would show at the points probed below.
            EngineTestHost.Panel(sv.content, "Wide", 0, 0, 1000, 1000, new Color32(90, 90, 90));
        });
        // On a 900 pixel high screen the viewport spans rows 112.5 to 787.5, which leaves a band
        // below and one above. It is 1200 x 675 pixels, so one layout unit is 0.625 pixel and the
        // layout origin falls on pixel (600, 450).
        t.Host.Camera.Viewport = (0, 0.125f, 1, 0.75f);
        t.Host.Camera.BandColor = new Color32(10, 10, 10);
        t.Host.RunFrame();
        var shot = t.Backend.ReadScreen(0, 0, 1200, 900);
        Assert.Equal(TextureFormat.RGB24, shot.Format);
        Assert.Equal(new Color32(10, 10, 10), shot.GetPixel(600, 50));      // bottom band
        Assert.Equal(new Color32(10, 10, 10), shot.GetPixel(600, 850));     // top band
        Assert.Equal(Color32.White, shot.GetPixel(600, 450));               // background
        // Green at layout (-760, 340): pixel (125, 112.5 + 880 * 0.625).
        Assert.Equal(new Color32(0, 200, 0), shot.GetPixel(125, 662));
        // The texture's top row (red) shows at the top of its rectangle.
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(850, 520));
        // The picture is centred on pixel (850, 450) and 250 pixels high, rows 325 to 575, so 380
        // falls in its lower half and 520 in its upper half.
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(850, 380));
        // The wide panel is clipped to its 200 x 100 viewport.
        Assert.Equal(new Color32(90, 90, 90), shot.GetPixel(600, 262));
        // The viewport's centre is at row 112.5 + 240 * 0.625 = 262.5 and it measures 125 x 62.5
        // pixels. Row 320 is above its top edge at 293.75, and column 700 is right of its edge at
        // 662.5.
        Assert.Equal(Color32.White, shot.GetPixel(600, 320));
        Assert.Equal(Color32.White, shot.GetPixel(700, 262));
        // A rectangle read partly off screen reads black there.
        var edge = t.Backend.ReadScreen(1190, 0, 20, 10);
        // Column 5 of the shot is screen column 1195, still in the bottom band; column 15 is 1205,
        // past the 1200 pixel width.
        Assert.Equal(new Color32(10, 10, 10), edge.GetPixel(5, 5));
        Assert.Equal(Color32.Black, edge.GetPixel(15, 5));
    }

    [Fact]
    public void Read_back_after_the_frame_is_drawn_sees_that_frame()
    {
        using var t = new EngineTestHost();
        Image? panel = null;
        t.Show(r => panel = EngineTestHost.Panel(r, "P", 0, 0, 100, 100, new Color32(255, 0, 0)));
        var owner = new SceneObject("Capture");
        Texture2D? shot = null;
        // Show has already drawn the panel red. The operation turns it blue before waiting for the
        // end of the frame, so blue in the shot proves that the read came after this frame's
        // drawing and not from the one before.
        Operation.Start(owner, async () =>
        {
            panel!.Color = new Color32(0, 0, 255);
            await Frame.EndOfFrame();
            shot = t.Backend.ReadScreen(960, 540, 1, 1);
        });
        t.Host.RunFrame();
        Assert.Equal(new Color32(0, 0, 255), shot!.GetPixel(0, 0));
    }

    [Fact]
    public void A_headless_clip_plays_for_its_length_of_frame_time()
    {
        using var t = new EngineTestHost();
        var clip = t.Backend.Audio.LoadClip(Wav(seconds: 0.5), "ear")!;
        Assert.Equal(0.5, clip.LengthSeconds, 3);
        SceneObject? o = null;
        t.Show(r => o = new SceneObject("Ear", r));
        var source = o!.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        // The clip runs on frame time, not the wall clock. Ten frames must add up to less than its
        // 0.5 s and forty to at least that, so changing the host's default frame step can break
        // these counts.
        t.Host.RunFrames(10);
        Assert.True(source.IsPlaying);
        t.Host.RunFrames(30);
        Assert.False(source.IsPlaying);
        Assert.Null(WavInfo.LengthSeconds([1, 2, 3]));
    }

    [Fact]
    public void The_shipped_fonts_cover_Latin_and_Chinese_between_them()
    {
        var dir = FindFonts();
        var latin = TrueTypeMetrics.Load(File.ReadAllBytes(Path.Combine(dir, "Quicksand-Medium.ttf")));
        var cjk = TrueTypeMetrics.Load(File.ReadAllBytes(Path.Combine(dir, "DroidSansFallbackFull.ttf")));
        foreach (var c in "Aaz?é…€") Assert.True(latin.HasGlyph(c), $"Latin face lacks {c}");
        foreach (var c in "王小明李伟张丽") Assert.True(cjk.HasGlyph(c), $"CJK face lacks {c}");
        // The Latin face has to lack this character, or the fallback measured further down would
        // not be exercised.
        Assert.False(latin.HasGlyph('王'));
        Assert.True(latin.Advance('W', 40) > latin.Advance('i', 40));
        Assert.InRange(cjk.Advance('王', 40), 20, 45);
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Load([0x74, 0x74, 0x63, 0x66, 0, 0, 0, 0]));

        // The headless backend can measure with the same files.
        var headless = new HeadlessBackend();
        headless.UseFonts(Path.Combine(dir, "Quicksand-Medium.ttf"), Path.Combine(dir, "DroidSansFallbackFull.ttf"));
        Assert.Equal(latin.Advance('W', 40), headless.MeasureAdvance('W', 40));
        // The first file has no glyph for this character, so the backend must take the advance
        // from the second one.
        Assert.Equal(cjk.Advance('王', 40), headless.MeasureAdvance('王', 40));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Load(new byte[10]));
    }

    [Fact]
    public void Touches_report_their_phase_and_movement_and_a_resize_is_announced()
    {
        using var t = new EngineTestHost();
        var seen = new List<Touch>();
        var sizes = new List<(int, int)>();
        t.Host.ScreenSizeChanged.AddListener(sizes.Add);
        t.Show(r => r.AddComponent(new TouchProbe(seen)));
        t.Backend.SetTouches((1, new Vector2(100, 100)), (2, new Vector2(500, 500)));
        t.Host.RunFrame();
        t.Backend.SetTouches((1, new Vector2(110, 130)), (2, new Vector2(500, 500)));
        t.Host.RunFrame();
        // With no touches set, both fingers still appear for one more frame, as Ended.
        t.Backend.SetTouches();
        t.Host.RunFrame();
        Assert.Equal(
            [(1, TouchPhase.Began), (2, TouchPhase.Began), (1, TouchPhase.Moved), (2, TouchPhase.Stationary), (1, TouchPhase.Ended), (2, TouchPhase.Ended)],
            seen.Select(s => (s.FingerId, s.Phase)).ToArray());
        // The list holds two touches a frame, so index 2 is finger 1 in the second frame: (110 -
        // 100, 130 - 100).
        Assert.Equal(new Vector2(10, 30), seen[2].DeltaPosition);

        t.Backend.ScreenWidth = 1200;
        t.Backend.ScreenHeight = 900;
        // Width and height are both set before a frame runs, so they are announced as one change;
        // the second frame shows that it is not repeated.
        t.Host.RunFrames(2);
        Assert.Equal([(1200, 900)], sizes);
    }

    private sealed class TouchProbe(List<Touch> seen) : Component
    {
        /// <summary>
        /// Appending on each update keeps the list in frame order, and within a frame in the order
        /// the input reports.
        /// </summary>
        protected internal override void Update() => seen.AddRange(Host.Input.Touches);
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root until a parent holds
    /// assets/fonts with the Quicksand file in it, so the tests don't depend on the working
    /// directory. Throws when the root is passed without a match.
    /// </summary>
    internal static string FindFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(f, "Quicksand-Medium.ttf"))) return f;
        }
        throw new FileNotFoundException("assets/fonts not found");
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 samples a second. The samples are left at zero, which
    /// is silence; 0.5 s gives 4000 samples and 8044 bytes with the header.
    /// </summary>
    private static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the sample
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per sample frame, then bits per sample; the three must
        // agree with the rate and the single 16-bit channel.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        return b;
    }
}
