/*
 * Shows small scenes in a real window, captures the drawn frame and checks chosen pixels against
 * the colours or the ink expected there. Scenes use layout units with the origin in the centre and
 * y upwards, and captures have their rows bottom up, so in a 1920 x 1080 window layout (x, y) is
 * pixel (960 + x, 540 + y). Panel and Text build the scene objects, while IsInk and Signature turn
 * captured text into something that can be counted and compared. Changing a size or position in a
 * scene means working out the sampled pixels again.
 */
using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;
using Pelomar.Screens;

namespace Pelomar.WindowTests;

/// <summary>The Raylib backend drawing into a real window under Xvfb, checked by reading the screen back.</summary>
[Collection(WindowCollection.Name)]
public sealed class EngineWindowTests
{
    private static readonly Color32 Red = new(220, 30, 40);
    private static readonly Color32 Blue = new(20, 60, 220);

    [WindowFact]
    public void Draws_a_coloured_rect_and_a_Chinese_name_without_missing_glyph_boxes()
    {
        // At 1920 x 1080 one layout unit is one pixel, which keeps the sampled coordinates below
        // simple.
        using var w = new WindowTestHost(1920, 1080);
        Label? name = null;
        w.Show("Text", root =>
        {
            Panel(root, "Box", -600, 300, 400, 200, Red);
            name = Text(root, "Name", "王小明", 0, 0, 600, 200, 120);
        });
        var shot = w.Capture();
        WindowTestHost.Save(shot, "engine-chinese-name");

        // The rect: layout (-600, 300) is pixel (360, 840) on a 1920 x 1080 window.
        Assert.True(WindowTestHost.Near(shot.GetPixel(360, 840), Red), $"rect pixel {shot.GetPixel(360, 840)}");
        // The rect covers rows 740 to 940, so row 500 in the same column must still show the white
        // background.
        Assert.True(WindowTestHost.Near(shot.GetPixel(360, 500), Color32.White));

        // This is the label's own box: 600 x 200 around the centre starts at pixel (660, 440).
        var inked = WindowTestHost.Count(shot, 660, 440, 600, 200, IsInk);
        Assert.True(inked > 2000, $"only {inked} text pixels");

        // Each glyph of the name differs from the others and from the '?' raylib draws for a missing glyph.
        name!.Text = "???";
        // A second capture of the same label gives a picture of what missing glyphs would look
        // like. The first capture is kept for the comparison.
        var question = w.Capture();
        var differ = 0;
        for (var y = 440; y < 640; y++)
            for (var x = 660; x < 1260; x++)
                if (IsInk(shot.GetPixel(x, y)) != IsInk(question.GetPixel(x, y))) differ++;
        // A name drawn as '?' marks would differ in almost no pixel. The limit grows with the ink:
        // with 3000 ink pixels, more than 1000 must differ.
        Assert.True(differ > inked / 3, $"the name looks like '?' boxes ({differ} differing pixels of {inked})");
        // Each of the three glyph cells (120 units wide, centred) carries ink of its own.
        var glyphs = Enumerable.Range(0, 3).Select(i => Signature(shot, 960 - 180 + i * 120, 470, 120, 140)).ToArray();
        // A 120 x 140 cell is sampled every 6 pixels, 20 columns by 24 rows, so this asks for more
        // than 20 dark samples out of 480.
        foreach (var g in glyphs) Assert.True(g.Count(ch => ch == '#') > 20, "a glyph of the name is blank");
        Assert.NotEqual(glyphs[0], glyphs[1]);
        Assert.NotEqual(glyphs[1], glyphs[2]);
    }

    [WindowFact]
    public void Textures_show_upright_and_partial_uploads_reach_the_screen()
    {
        using var w = new WindowTestHost(1920, 1080);
        // CPU rows run bottom up: the lower half blue, the upper half red.
        var tex = new Texture2D(100, 100);
        // The block is 100 x 50, so the array must hold exactly its 5000 colours, row by row.
        tex.SetPixels(0, 0, 100, 50, Enumerable.Repeat(Blue, 5000).ToArray());
        tex.SetPixels(0, 50, 100, 50, Enumerable.Repeat(Red, 5000).ToArray());
        tex.Apply();
        w.Show("Tex", root =>
        {
            var o = new SceneObject("Image", root) { Size = new Vector2(400, 400) };
            o.AddComponent<Image>().Sprite = new Sprite(tex);
        });
        var shot = w.Capture();
        // The image covers 400 x 400 pixels around the centre, so 100 pixels up or down is the
        // middle of either half. A flipped upload would swap the two colours.
        Assert.True(WindowTestHost.Near(shot.GetPixel(960, 540 + 100), Red, 10), $"top {shot.GetPixel(960, 640)}");
        Assert.True(WindowTestHost.Near(shot.GetPixel(960, 540 - 100), Blue, 10), $"bottom {shot.GetPixel(960, 440)}");

        // Only the changed block is uploaded, and it shows.
        tex.SetPixels(0, 0, 50, 50, Enumerable.Repeat(Color32.Black, 2500).ToArray());
        tex.Apply();
        var after = w.Capture();
        // The black 50 x 50 block is the lower left quarter, which the image stretches over pixels
        // 760 to 960 by 340 to 540. The sample on the right, in the lower half too, proves that
        // the rest of the texture was kept.
        Assert.True(WindowTestHost.Near(after.GetPixel(960 - 100, 440), Color32.Black, 10), $"{after.GetPixel(860, 440)}");
        Assert.True(WindowTestHost.Near(after.GetPixel(960 + 100, 440), Blue, 10));
    }

    [WindowFact]
    public void Resizing_to_4_by_3_letterboxes_with_bands_above_and_below()
    {
        using var w = new WindowTestHost(1600, 900);
        var bands = new Color32(0, 0, 0);
        var layout = new Color32(250, 246, 236);
        w.Host.Camera.BandColor = bands;
        w.Host.Camera.BackgroundColor = layout;
        // The rule sits on the screen's root, where its Update works out the viewport again from
        // the current window size. That is how the later resize takes effect.
        w.Show("Bands", root => root.AddComponent<LetterboxRule>());
        Assert.True(w.Resize(1200, 900), $"window is {w.Backend.ScreenWidth} x {w.Backend.ScreenHeight}");
        var shot = w.Capture();
        WindowTestHost.Save(shot, "engine-4x3-bands");

        // 4:3: viewport y 0.125, height 0.75, so bands of 112.5 px at the top and the bottom.
        var v = w.Host.Camera.Viewport;
        Assert.Equal(0.125f, v.Y, 3);
        Assert.Equal(0.75f, v.Height, 3);
        // The band edges fall at 112.5 and 787.5, so 105 and 120 lie on either side of the lower
        // edge, and 780 and 795 on either side of the upper one.
        foreach (var y in new[] { 5, 105, 795, 894 })
            Assert.True(WindowTestHost.Near(shot.GetPixel(600, y), bands), $"band at y {y}: {shot.GetPixel(600, y)}");
        foreach (var y in new[] { 120, 450, 780 })
            Assert.True(WindowTestHost.Near(shot.GetPixel(600, y), layout), $"layout at y {y}: {shot.GetPixel(600, y)}");
        // Columns close to the left and right borders show the layout colour, so there are no
        // bands at the sides.
        Assert.True(WindowTestHost.Near(shot.GetPixel(2, 450), layout) && WindowTestHost.Near(shot.GetPixel(1197, 450), layout));
    }

    [WindowFact]
    public void Clipping_keeps_scroll_view_content_inside_its_viewport()
    {
        using var w = new WindowTestHost(1920, 1080);
        w.Show("Clip", root =>
        {
            // The view is 200 high, rows 440 to 640, while its content is 1000 high. The white
            // samples at rows 690 and 390 lie 50 pixels outside the view.
            var sv = ScrollView.Create(root, "Scroll View", 0, 0, 400, 200);
            sv.content!.Size = new Vector2(400, 1000);
            Panel(sv.content, "Tall", 0, 0, 400, 1000, Red);
        });
        var shot = w.Capture();
        Assert.True(WindowTestHost.Near(shot.GetPixel(960, 540), Red));
        Assert.True(WindowTestHost.Near(shot.GetPixel(960, 540 + 150), Color32.White), $"{shot.GetPixel(960, 690)}");
        Assert.True(WindowTestHost.Near(shot.GetPixel(960, 540 - 150), Color32.White));
    }

    [WindowFact]
    public void Labels_wrap_and_align_and_the_controls_draw_in_the_window()
    {
        using var w = new WindowTestHost(1920, 1080);
        Dropdown? dd = null;
        TextInput? field = null;
        w.Show("Controls", root =>
        {
            var left = Text(root, "Left", "Left aligned", -500, 300, 800, 100, 60);
            left.Align = TextAlign.Left;
            Text(root, "Wrapped", "one two three four five six", 500, 300, 500, 300, 60);
            var t = Toggle.Create(root, "Tick", -700, 0, 80, "Present");
            t.isOn = true;
            dd = Dropdown.Create(root, "Level_Dropdown", 0, 0, 500, 100, ["Level 1", "Level 2", "Level 3"]);
            field = TextInput.Create(root, "Name", 600, 0, 500, 100, "Name");
            field.SetTextWithoutNotify("Zoë 王小明");
        });
        // The list is opened only after the scene has been built, and the capture that follows
        // shows it open.
        dd!.Show();
        var shot = w.Capture();
        WindowTestHost.Save(shot, "engine-controls");

        // Left aligned: ink starts at the box's left edge (layout x -900 = pixel 60), not centred.
        var leftInk = Enumerable.Range(40, 200).First(x => WindowTestHost.Count(shot, x, 810, 1, 60, IsInk) > 0);
        Assert.InRange(leftInk, 55, 80);
        // Wrapped: several lines inside the 500-unit box (x 1210..1710), none outside it.
        var rows = Enumerable.Range(690, 300).Where(y => WindowTestHost.Count(shot, 1210, y, 500, 1, IsInk) > 0).ToList();
        // At font size 60 a single line cannot spread its ink over more than 100 rows, so a larger
        // spread means at least two lines.
        Assert.True(rows.Count > 0 && rows[^1] - rows[0] > 100, "the label did not wrap onto several lines");
        Assert.Equal(0, WindowTestHost.Count(shot, 1720, 690, 150, 300, IsInk));
        // The tick box shows its check mark.
        Assert.True(WindowTestHost.Near(shot.GetPixel(260, 540), new Color32(46, 160, 90), 12), $"{shot.GetPixel(260, 540)}");
        // The open list covers the area under the dropdown with its items.
        Assert.True(WindowTestHost.Count(shot, 760, 340, 400, 150, IsInk) > 200, "the dropdown list shows no item text");
        // The text field shows its text, Latin and Chinese, from its first letter on (layout x 350 + padding = pixel 1326).
        Assert.True(WindowTestHost.Count(shot, 1310, 500, 500, 80, IsInk) > 500);
        // Scans column by column from 10 pixels left of the field's box, and First throws if none
        // of the 100 columns holds ink.
        var firstInk = Enumerable.Range(1300, 100).First(x => WindowTestHost.Count(shot, x, 500, 1, 80, IsInk) > 0);
        Assert.InRange(firstInk, 1322, 1345);
    }

    /// <summary>
    /// Requires the three channels to be dark together, so black text counts but the red panel
    /// (220, 30, 40) and the green tick (46, 160, 90) do not.
    /// </summary>
    private static bool IsInk(Color32 c) => c.R < 128 && c.G < 128 && c.B < 128;

    /// <summary>
    /// Reduces an area to a string with one character for every sixth pixel in both directions, so
    /// that two glyph cells of the same size can be compared with a plain string comparison.
    /// </summary>
    private static string Signature(Texture2D t, int x, int y, int w, int h)
    {
        var sb = new System.Text.StringBuilder();
        for (var yy = y; yy < y + h; yy += 6)
            for (var xx = x; xx < x + w; xx += 6)
                sb.Append(IsInk(t.GetPixel(xx, yy)) ? '#' : '.');
        return sb.ToString();
    }

    /// <summary>
    /// The position is that of the rect's centre relative to its parent, not of a corner.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, float x, float y, float wd, float ht, Color32 c)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(wd, ht) };
        var img = o.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    private static Label Text(SceneObject parent, string name, string text, float x, float y, float wd, float ht, float size)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(wd, ht) };
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        return l;
    }

    /// <summary>The app's letterbox rule, kept here so the engine test does not depend on the app.</summary>
    private sealed class LetterboxRule : Component
    {
        protected override void Update()
        {
            // The window's aspect ratio divided by 16:9. The cast comes first, so the division is
            // not a whole-number one. 1200 x 900 gives 0.75, hence y 0.125 and height 0.75; 2400 x
            // 900 gives 1.5, hence x 0.167 and width 0.667. At exactly 16:9 the viewport fills the
            // window.
            var a = (float)Host.ScreenWidth / Host.ScreenHeight / 1.7777778f;
            Host.Camera.Viewport = a < 1f ? (0, (1f - a) * 0.5f, 1, a) : ((1f - 1f / a) * 0.5f, 0, 1f / a, 1);
        }
    }
}
