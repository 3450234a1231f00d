/*
 * Top-level statements run once from top to bottom: they settle the output folder, font and shared
 * colours, then make one Save call per PNG. Each Save receives a fresh bitmap from a builder such
 * as Icon, ToolButton or Sticker; the builder sets up the canvas and background, and glyph
 * functions draw on it around a given centre. Save encodes the bitmap, writes it and disposes it.
 * The local functions that are not static read the colours, font and folder declared at the top,
 * so those must be assigned before the first Save. Coordinates are pixels with y growing
 * downwards, and later drawing covers earlier drawing.
 */
using SkiaSharp;

// Draws every picture of the worksheet screen: tool bar icons with their on and off looks, the
// colour, pen-size and eraser buttons, the notepad's blank pages, the reward faces and effects,
// and the ear button with its glow. One rounded face (Quicksand), soft shadows, the category
// colours, and large shapes that read well at a child's arm's length.

var root = args.Length > 0 ? args[0] : FindRepoRoot();
// Save joins its relative names to this folder, so a different root argument moves the whole
// output tree and also the place the font is read from.
var art = Path.Combine(root, "assets", "art");
// FromFile gives null when the font can't be loaded, and the platform's default face then stands
// in without stopping the run. Only the caption on the third notepad page uses it.
var font = SKTypeface.FromFile(Path.Combine(root, "assets", "fonts", "Quicksand-Medium.ttf")) ?? SKTypeface.Default;

// The deep orange of the app's buttons: the white icons on it reach 4.7:1 (the light orange gave 2.1:1).
var orange = new SKColor(181, 91, 0);
var ink = new SKColor(40, 44, 52);
var paper = SKColors.White;
var soft = new SKColor(236, 240, 245);
// Besides filling the buttons that are off, this colour is painted inside some glyphs (the
// palette's hole, the bin's slots) to look like an opening, so changing it changes those too.
var offBack = new SKColor(245, 246, 250);

// Every button a child presses is drawn square at this size (in pixels, one per layout unit),
// above the 132 units the smallest of them may take.
const int ButtonSide = 144;

// ---- tool bar ------------------------------------------------------------------------------
Save("toolbar/pen_on.png", ToolButton(true, Pen));
Save("toolbar/pen_off.png", ToolButton(false, Pen));
Save("toolbar/palette_on.png", ToolButton(true, Palette));
Save("toolbar/palette_off.png", ToolButton(false, Palette));
Save("toolbar/sticker_on.png", ToolButton(true, Star));
Save("toolbar/sticker_off.png", ToolButton(false, Star));
Save("toolbar/eraser_on.png", ToolButton(true, Eraser));
Save("toolbar/eraser_off.png", ToolButton(false, Eraser));
Save("toolbar/fill_on.png", ToolButton(true, Bucket));
Save("toolbar/fill_off.png", ToolButton(false, Bucket));
// Turn and Arrow draw in fixed white, so the orange disc has to go down first or the glyph would
// sit on a transparent background.
Save("toolbar/undo.png", Icon(140, c => { Disc(c, 70, 70, 64, orange); Turn(c, 70, 70, true); }));
Save("toolbar/redo.png", Icon(140, c => { Disc(c, 70, 70, 64, orange); Turn(c, 70, 70, false); }));
Save("toolbar/black_btn.png", Rounded(ButtonSide, ButtonSide, new SKColor(52, 56, 66), 34));
Save("toolbar/mark_redo.png", Icon(64, c => Redo(c, 64, new SKColor(244, 67, 54))));
Save("toolbar/mark_good.png", Icon(64, c => Face(c, 32, 32, 28, new SKColor(76, 175, 80), 1)));
Save("toolbar/mark_verygood.png", Icon(64, c => Face(c, 32, 32, 28, new SKColor(33, 150, 243), 2)));
Save("toolbar/mark_excellent.png", Icon(64, c => StarShape(c, 32, 33, 30, 13, new SKColor(255, 193, 7))));
Save("toolbar/score_tryagain.png", Icon(64, c => Redo(c, 64, orange)));
Save("toolbar/score_reward.png", Icon(64, c => StarShape(c, 32, 33, 30, 13, SKColors.White)));
Save("toolbar/menu.png", Icon(ButtonSide, c => { Disc(c, 72, 72, 68, orange); Grown(c, 72, 74, 1.2f, () => House(c, 72, 74, SKColors.White)); }));
Save("toolbar/arrow_left.png", Icon(140, c => { Disc(c, 70, 70, 64, orange); Arrow(c, 70, 70, true); }));
Save("toolbar/arrow_right.png", Icon(140, c => { Disc(c, 70, 70, 64, orange); Arrow(c, 70, 70, false); }));

// ---- colour buttons: the colour sits under pixel (50, 83) counted from the bottom left ------
SKColor[] palette =
[
    new(244, 67, 54), new(255, 152, 0), new(255, 235, 59), new(76, 175, 80), new(0, 188, 212),
    new(33, 150, 243), new(103, 58, 183), new(233, 30, 99), new(121, 85, 72), new(0, 0, 0),
];
// File numbers start at 1 while the array starts at 0, so palette[0] becomes color_1. Reordering
// the palette changes which colour each file name holds.
for (var i = 0; i < palette.Length; i++)
{
    Save($"colors/color_{i + 1}_on.png", ColourButton(palette[i], true));
    Save($"colors/color_{i + 1}_off.png", ColourButton(palette[i], false));
}

// ---- pen sizes and erasers -------------------------------------------------------------------
foreach (var (name, r) in new[] { ("s", 10f), ("m", 20f), ("l", 30f) })
{
    // SizeButton enlarges these radii by 1.3, so the dots come out at 13, 26 and 39 pixels.
    Save($"pensize/pen_{name}_on.png", SizeButton(r, true));
    Save($"pensize/pen_{name}_off.png", SizeButton(r, false));
}
Save("eraser/eraser_on.png", PanelButton(true, c => Grown(c, 72, 70, 1.3f, () => Eraser(c, 72, 70, ink))));
Save("eraser/eraser_off.png", PanelButton(false, c => Grown(c, 72, 70, 1.3f, () => Eraser(c, 72, 70, ink))));
Save("eraser/eraser_all_on.png", PanelButton(true, c => Grown(c, 72, 70, 1.3f, () => Bin(c, 72, 70, ink))));
Save("eraser/eraser_all_off.png", PanelButton(false, c => Grown(c, 72, 70, 1.3f, () => Bin(c, 72, 70, ink))));

// ---- notepad pages ---------------------------------------------------------------------------
Save("notepad/page_1.png", NotepadPage(1));
Save("notepad/page_2.png", NotepadPage(2));
Save("notepad/page_3.png", NotepadPage(3));

// ---- the notepad's own stickers: each a bold shape with a white border, as a sticker sheet has --
Save("stickers/sticker_1.png", Sticker(c => StarShape(c, 128, 136, 116, 52, new SKColor(255, 193, 7))));
Save("stickers/sticker_2.png", Sticker(c => Heart(c, 128, 140, 104, new SKColor(233, 30, 99))));
Save("stickers/sticker_3.png", Sticker(c => Face(c, 128, 128, 104, new SKColor(255, 202, 40), 2)));
Save("stickers/sticker_4.png", Sticker(c => Flower(c, 128, 128)));
Save("stickers/sticker_5.png", Sticker(c => Fish(c, 128, 128)));
// The arcs rise only upwards from the centre, so it sits low: the top is at 170 - 108 - 7 = 55 and
// the white discs end at 170 + 6 + 26 = 202, which puts the whole near the middle of 256.
Save("stickers/sticker_6.png", Sticker(c => Rainbow(c, 128, 170)));
// The string hangs 142 below the centre, so the centre is raised to 104: the balloon then spans
// about 12 to 248 and leaves room for the sticker's 9-pixel border.
Save("stickers/sticker_7.png", Sticker(c => Balloon(c, 128, 104, new SKColor(33, 150, 243))));
Save("stickers/sticker_8.png", Sticker(c => Face(c, 128, 128, 104, new SKColor(76, 175, 80), 1)));

// ---- rewards ---------------------------------------------------------------------------------
Save("rewards/face_redo.png", Icon(256, c => { Face(c, 128, 128, 112, new SKColor(255, 167, 38), 0); Redo(c, 256, new SKColor(244, 67, 54), 0.3f, 200, 200); }));
Save("rewards/face_good.png", Icon(256, c => Face(c, 128, 128, 112, new SKColor(76, 175, 80), 1)));
Save("rewards/face_verygood.png", Icon(256, c => Face(c, 128, 128, 112, new SKColor(33, 150, 243), 2)));
Save("rewards/face_excellent.png", Icon(256, c => { StarShape(c, 128, 134, 124, 58, new SKColor(255, 193, 7)); Eyes(c, 128, 124, 18, ink); Smile(c, 128, 146, 30, ink); }));
Save("rewards/fx_heart.png", Icon(128, c => Heart(c, 64, 66, 54, new SKColor(233, 30, 99))));
Save("rewards/fx_star.png", Icon(128, c => StarShape(c, 64, 66, 58, 26, new SKColor(255, 214, 0))));
Save("rewards/fx_smile.png", Icon(128, c => Face(c, 64, 64, 54, new SKColor(255, 202, 40), 2)));
Save("rewards/fx_firework.png", Icon(128, c => Firework(c, 64, 64)));
Save("rewards/fx_bottom.png", Glow(512, 160, new SKColor(255, 236, 179)));
// The last number is the random seed: the same seed gives the same scatter, so running the tool
// again does not reshuffle the picture.
Save("rewards/fx_bottom2.png", Confetti(512, 200, 3));
Save("rewards/fx_redo_bottom.png", Glow(512, 160, new SKColor(255, 205, 210)));
Save("rewards/fx_redo_bottom2.png", Confetti(512, 200, 9, muted: true));

// ---- ear button ------------------------------------------------------------------------------
Save("ear/ear.png", Icon(ButtonSide, c => { Disc(c, 72, 72, 66, new SKColor(75, 152, 229)); Grown(c, 72, 72, 1.12f, () => Ear(c, 72, 72)); }));
Save("ear/ear_glow.png", Glow(256, 256, new SKColor(120, 190, 255), round: true));

Console.WriteLine("artwork written to " + art);

// =============================================================================================

// Draws with the canvas grown about a point, so a glyph drawn for a smaller button fills a bigger one.
static void Grown(SKCanvas c, float x, float y, float scale, Action draw)
{
    // The two translations around the scale hold (x, y) still while all else moves away from it:
    // at 1.45 about x = 72, a point at 104 lands at 72 + 32 × 1.45 = 118.4. Stroke widths grow as
    // well. Save and Restore keep the scale from reaching later drawing on the same canvas.
    c.Save();
    c.Translate(x, y);
    c.Scale(scale);
    c.Translate(-x, -y);
    draw();
    c.Restore();
}

// Takes ownership of the bitmap and disposes it after writing, so a caller must pass a fresh one
// and not use it afterwards. An existing file of the same name is overwritten.
void Save(string rel, SKBitmap bmp)
{
    var path = Path.Combine(art, rel.Replace('/', Path.DirectorySeparatorChar));
    // The subfolder comes from the relative name, so a new prefix in a Save call needs no other
    // setup; an existing folder is left as it is.
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    using (bmp)
    using (var img = SKImage.FromBitmap(bmp))
    using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
        File.WriteAllBytes(path, data.ToArray());
}

// Builders clear the canvas before drawing, so no picture depends on what a new bitmap holds.
static SKBitmap New(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

// Only the canvas is disposed here; the bitmap outlives it and belongs to the caller, which is
// Save or, for stickers, Sticker.
SKBitmap Icon(int size, Action<SKCanvas> draw)
{
    var bmp = New(size, size);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    draw(c);
    return bmp;
}

static SKPaint FillP(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

// Half the width falls on each side of the path, and the round caps add another half width past
// each open end; allow for both when placing a stroke near the bitmap's edge.
static SKPaint StrokeP(SKColor color, float w) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

static void Shadow(SKCanvas c, SKRect r, float radius)
{
    using var p = FillP(new SKColor(0, 0, 0, 40));
    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
    // SKRect is a struct passed by value, so this moves only the local copy and the caller can
    // still fill its own rectangle above the shadow.
    r.Offset(0, 3);
    c.DrawRoundRect(r, radius, radius, p);
}

SKBitmap Rounded(int w, int h, SKColor color, float radius)
{
    var bmp = New(w, h);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    // The bottom margin is 7 against 3 at the top to leave room for the shadow, which is moved
    // down by 3 and blurred. At 144 the face spans y 3 to 137, so its middle is at 70, not 72,
    // which is why glyphs are centred a little above 72.
    var r = new SKRect(4, 3, w - 4, h - 7);
    Shadow(c, r, radius);
    using var p = FillP(color);
    c.DrawRoundRect(r, radius, radius, p);
    return bmp;
}

SKBitmap ToolButton(bool on, Action<SKCanvas, float, float, SKColor> glyph)
{
    // Rounded has already disposed its own canvas, so a second one is opened on the same bitmap to
    // draw over the finished background.
    var bmp = Rounded(ButtonSide, ButtonSide, on ? orange : offBack, 34);
    using var c = new SKCanvas(bmp);
    if (!on)
    {
        using var edge = StrokeP(new SKColor(210, 214, 222), 3);
        c.DrawRoundRect(new SKRect(5, 4, ButtonSide - 5, ButtonSide - 8), 33, 33, edge);
    }
    // The glyph is told its colour, white when on and grey when off, and some glyphs also use that
    // colour to tell which background they are on.
    Grown(c, 72, 68, 1.45f, () => glyph(c, 72, 68, on ? SKColors.White : new SKColor(110, 116, 128)));
    return bmp;
}

SKBitmap PanelButton(bool on, Action<SKCanvas> glyph)
{
    var bmp = Rounded(ButtonSide, ButtonSide, on ? new SKColor(255, 224, 178) : offBack, 32);
    using var c = new SKCanvas(bmp);
    using var edge = StrokeP(on ? orange : new SKColor(210, 214, 222), on ? 6 : 3);
    // The outline is inset 3 pixels from the panel, with the radius cut from 32 to 29 to match.
    // The 6-pixel stroke of the chosen state therefore ends exactly on the panel's edge: 7 - 3 =
    // 4.
    c.DrawRoundRect(new SKRect(7, 6, ButtonSide - 7, ButtonSide - 10), 29, 29, edge);
    glyph(c);
    return bmp;
}

SKBitmap SizeButton(float r, bool on)
{
    var bmp = Rounded(ButtonSide, ButtonSide, on ? new SKColor(255, 224, 178) : offBack, 32);
    using var c = new SKCanvas(bmp);
    using var edge = StrokeP(on ? orange : new SKColor(210, 214, 222), on ? 6 : 3);
    // Same panel and outline as PanelButton; the two are kept in step by hand, so a change to one
    // look has to be made in both.
    c.DrawRoundRect(new SKRect(7, 6, ButtonSide - 7, ButtonSide - 10), 29, 29, edge);
    Disc(c, 72, 69, r * 1.3f, ink);
    return bmp;
}

SKBitmap ColourButton(SKColor colour, bool on)
{
    var bmp = New(100, 100);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    // A rim that stands out on the white panel (3:1 and more) whatever the colour: orange when
    // chosen, grey otherwise; a white ring inside it lets the dark colours stand out of the rim.
    Disc(c, 50, 50, on ? 48 : 46, on ? orange : new SKColor(118, 122, 134));
    // The three discs are stacked from large to small, so the differences in radius are the ring
    // widths: 7 of rim and 6 of white when chosen, 3 and 5 otherwise.
    Disc(c, 50, 50, on ? 41 : 43, SKColors.White);
    Disc(c, 50, 50, on ? 35 : 38, colour);
    using (var shine = FillP(new SKColor(255, 255, 255, 70))) c.DrawOval(new SKRect(30, 24, 54, 38), shine);
    if (on)
    {
        // The tick turns dark only when the channels add up to more than 600. Yellow, at 255 + 235
        // + 59 = 549, still gets a white one.
        using var tick = StrokeP(colour.Red + colour.Green + colour.Blue > 600 ? ink : SKColors.White, 7);
        using var path = new SKPath();
        path.MoveTo(36, 52); path.LineTo(46, 62); path.LineTo(65, 40);
        c.DrawPath(path, tick);
    }
    // SetPixel below writes straight to the bitmap, past the canvas, so it has to stay the last
    // step: anything drawn later could blend into the patch. The row is 99 - 83 = 16, and when
    // chosen the colour disc starts at 50 - 35 = 15, so without the patch that row lies right
    // beside a softened edge.
    c.Flush();
    // The button's colour is read back from pixel (50, 83) counted from the bottom left, i.e.
    // row 16 from the top: keep a solid patch of the exact colour there whatever antialiasing does.
    for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
            bmp.SetPixel(50 + dx, 16 + dy, colour);
    return bmp;
}

SKBitmap NotepadPage(int n)
{
    var bmp = New(1520, 980);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.White);
    using var frame = StrokeP(new SKColor(255, 204, 128), 10);
    c.DrawRoundRect(new SKRect(24, 24, 1496, 956), 36, 36, frame);
    // Page 1 is ruled and page 2 dotted; any other number falls through to the captioned page.
    if (n == 1)
    {
        using var line = StrokeP(new SKColor(179, 229, 252), 4);
        // Gives seven lines, at 160, 270 and so on to 820; the next, 930, is past the limit that
        // keeps them inside the frame.
        for (var y = 160; y < 920; y += 110) c.DrawLine(80, y, 1440, y, line);
        using var margin = StrokeP(new SKColor(255, 171, 145), 4);
        c.DrawLine(180, 60, 180, 920, margin);
    }
    else if (n == 2)
    {
        using var dot = FillP(new SKColor(200, 210, 225));
        // Steps of 60 from 90 give 14 rows (to 870) and 23 columns (to 1410).
        for (var y = 90; y < 920; y += 60)
            for (var x = 90; x < 1440; x += 60) c.DrawCircle(x, y, 4, dot);
    }
    else
    {
        using var p = FillP(new SKColor(255, 243, 224));
        c.DrawRoundRect(new SKRect(80, 760, 1440, 900), 30, 30, p);
        using var f = new SKFont(font, 40);
        using var t = FillP(new SKColor(230, 160, 90));
        // The y value is the text's baseline, not its top, so 845 places 40-pixel letters near the
        // middle of the band from 760 to 900.
        c.DrawText("My picture", 110, 845, f, t);
    }
    return bmp;
}

SKBitmap Glow(int w, int h, SKColor colour, bool round = false)
{
    var bmp = New(w, h);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    using var p = new SKPaint { IsAntialias = true };
    // A wide glow has its centre at 60% of the height, so it is strongest below the middle; a
    // round one is centred.
    var centre = new SKPoint(w / 2f, round ? h / 2f : h * 0.6f);
    // The fade runs over half the longer side. A 256 square reaches zero right at its circle's
    // edge, but at 512 by 160 the top is only 96 from the centre and still has alpha of about 220
    // × (1 - 96 / 256) = 137, so there the oval's outline cuts the glow off.
    p.Shader = SKShader.CreateRadialGradient(centre, Math.Max(w, h) / 2f, [colour.WithAlpha(220), colour.WithAlpha(0)], SKShaderTileMode.Clamp);
    if (round) c.DrawCircle(centre, w / 2f, p);
    else c.DrawOval(new SKRect(0, 0, w, h), p);
    return bmp;
}

SKBitmap Confetti(int w, int h, int seed, bool muted = false)
{
    var bmp = New(w, h);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    // Colour, position and angle are all taken from this one sequence, so adding, removing or
    // reordering a call to it changes every later piece even with the same seed.
    var random = new Random(seed);
    SKColor[] colours = muted
        ? [new(255, 171, 145), new(255, 204, 128), new(207, 216, 220)]
        : [new(244, 67, 54), new(255, 193, 7), new(76, 175, 80), new(33, 150, 243), new(233, 30, 99)];
    for (var i = 0; i < 60; i++)
    {
        using var p = FillP(colours[random.Next(colours.Length)]);
        c.Save();
        // The 10-pixel margin is enough at any angle, since a bar's corner lies at most √(9² + 4²)
        // ≈ 9.8 from its centre. Moving before rotating makes each piece turn about its own
        // centre.
        c.Translate(random.Next(10, w - 10), random.Next(10, h - 10));
        c.RotateDegrees(random.Next(360));
        // Every third piece is a dot, which makes 20 dots and 40 bars.
        if (i % 3 == 0) c.DrawCircle(0, 0, 6, p);
        else c.DrawRoundRect(new SKRect(-9, -4, 9, 4), 3, 3, p);
        c.Restore();
    }
    return bmp;
}

void Disc(SKCanvas c, float x, float y, float r, SKColor colour)
{
    using var p = FillP(colour);
    c.DrawCircle(x, y, r, p);
}

void Eyes(SKCanvas c, float x, float y, float s, SKColor colour)
{
    // s is a scale, not the eye's radius: at 18 the eyes sit 28.8 to each side and 10.8 above y,
    // with a radius of 9.9.
    Disc(c, x - s * 1.6f, y - s * 0.6f, s * 0.55f, colour);
    Disc(c, x + s * 1.6f, y - s * 0.6f, s * 0.55f, colour);
}

void Smile(SKCanvas c, float x, float y, float s, SKColor colour, bool frown = false)
{
    using var p = StrokeP(colour, s / 4);
    using var path = new SKPath();
    path.MoveTo(x - s, y - (frown ? -s / 2 : 0));
    // A quadratic curve with level ends gets only halfway to its control point, so a smile of size
    // s dips s / 2 below y, not s.
    path.QuadTo(x, y + (frown ? -s / 2 : s), x + s, y - (frown ? -s / 2 : 0));
    c.DrawPath(path, p);
}

// mood: 0 a gentle "try again" face, 1 a smile, 2 a big open smile.
void Face(SKCanvas c, float x, float y, float r, SKColor colour, int mood)
{
    Disc(c, x, y + r * 0.04f, r, colour.WithAlpha(255));
    using (var shine = FillP(new SKColor(255, 255, 255, 60))) c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.8f, x + r * 0.1f, y - r * 0.35f), shine);
    Eyes(c, x, y - r * 0.05f, r * 0.22f, ink);
    if (mood == 2)
    {
        using var mouth = FillP(ink);
        using var path = new SKPath();
        // Closing the path gives the open mouth a straight upper edge. Its lowest point is 0.22 +
        // (0.95 - 0.22) / 2 = 0.585 of the radius below the centre, inside the face.
        path.MoveTo(x - r * 0.5f, y + r * 0.22f);
        path.QuadTo(x, y + r * 0.95f, x + r * 0.5f, y + r * 0.22f);
        path.Close();
        c.DrawPath(path, mouth);
    }
    else Smile(c, x, y + r * 0.3f, r * 0.4f, ink, frown: false);
    if (mood == 0) Smile(c, x, y + r * 0.3f, r * 0.01f, ink);
}

void StarShape(SKCanvas c, float x, float y, float outer, float inner, SKColor colour)
{
    using var path = new SKPath();
    for (var i = 0; i < 10; i++)
    {
        // Starts straight up, at -90 degrees, and steps by 36, with even points on the outer
        // radius and odd ones on the inner, giving five tips.
        var a = -MathF.PI / 2 + i * MathF.PI / 5;
        var r = i % 2 == 0 ? outer : inner;
        var pt = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
    }
    path.Close();
    using var p = FillP(colour);
    // The rounding cuts the tips back, so the drawn star stays slightly within the outer radius;
    // it scales with the star, about 14 pixels at a radius of 116.
    p.PathEffect = SKPathEffect.CreateCorner(outer * 0.12f);
    c.DrawPath(path, p);
}

void Heart(SKCanvas c, float x, float y, float s, SKColor colour)
{
    using var path = new SKPath();
    path.MoveTo(x, y + s * 0.8f);
    // The left half runs from the bottom tip up to the notch, and the next curve mirrors it back
    // down. A change to one curve's numbers needs the same change, with the x sign flipped, in the
    // other.
    path.CubicTo(x - s * 1.3f, y - s * 0.1f, x - s * 0.6f, y - s * 1.0f, x, y - s * 0.4f);
    path.CubicTo(x + s * 0.6f, y - s * 1.0f, x + s * 1.3f, y - s * 0.1f, x, y + s * 0.8f);
    using var p = FillP(colour);
    c.DrawPath(path, p);
}

// A sticker: the drawing, with a white border around its shape and a soft shadow under it.
SKBitmap Sticker(Action<SKCanvas> draw)
{
    // The drawing runs once, and its bitmap is then stamped three times from back to front:
    // shadow, border, picture.
    var shape = Icon(256, draw);
    var bmp = New(256, 256);
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    using (var shadow = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 60), SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateBlur(4, 4) })
        c.DrawBitmap(shape, 0, 5, shadow);
    // SrcIn keeps the shape's coverage but replaces its colours with white, and the dilation
    // spreads that 9 pixels outwards. Drawings must therefore stay at least 9 pixels from the edge
    // of the bitmap or the border is cut.
    using (var border = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.SrcIn), ImageFilter = SKImageFilter.CreateDilate(9, 9) })
        c.DrawBitmap(shape, 0, 0, border);
    c.DrawBitmap(shape, 0, 0);
    // Save disposes only the returned bitmap, so the intermediate one has to be released here,
    // after its last use.
    shape.Dispose();
    return bmp;
}

void Flower(SKCanvas c, float x, float y)
{
    // Petal centres are 58 apart with a radius of 46, so neighbours overlap, and the yellow disc,
    // drawn afterwards, hides the gap they leave in the middle.
    for (var i = 0; i < 6; i++)
    {
        var a = i * MathF.PI / 3;
        Disc(c, x + 58 * MathF.Cos(a), y + 58 * MathF.Sin(a), 46, new SKColor(240, 98, 146));
    }
    Disc(c, x, y, 44, new SKColor(255, 193, 7));
    Eyes(c, x, y - 2, 9, ink);
    Smile(c, x, y + 14, 14, ink);
}

void Fish(SKCanvas c, float x, float y)
{
    var body = new SKColor(255, 112, 67);
    using (var tail = new SKPath())
    {
        tail.MoveTo(x + 50, y);
        tail.LineTo(x + 112, y - 52);
        tail.LineTo(x + 112, y + 52);
        tail.Close();
        using var p = FillP(body);
        p.PathEffect = SKPathEffect.CreateCorner(14);
        c.DrawPath(tail, p);
    }
    // Drawn after the tail so that the body, which ends at x + 70, covers the tail's point at x +
    // 50 and the two join without a seam.
    using (var p = FillP(body)) c.DrawOval(new SKRect(x - 110, y - 66, x + 70, y + 66), p);
    Disc(c, x - 60, y - 14, 14, SKColors.White);
    Disc(c, x - 60, y - 14, 7, ink);
    using var fin = StrokeP(new SKColor(191, 54, 12), 8);
    c.DrawArc(new SKRect(x - 30, y - 40, x + 30, y + 40), -60, 120, false, fin);
}

void Rainbow(SKCanvas c, float x, float y)
{
    SKColor[] bands = [new(244, 67, 54), new(255, 152, 0), new(255, 235, 59), new(76, 175, 80), new(33, 150, 243), new(103, 58, 183)];
    for (var i = 0; i < bands.Length; i++)
    {
        using var p = StrokeP(bands[i], 14);
        // Round caps would stick out 7 pixels below the arc's flat ends.
        p.StrokeCap = SKStrokeCap.Butt;
        // The radius shrinks by the stroke width, so the bands touch without gap or overlap, from
        // 108 down to 38. Change both 14s together.
        var r = 108 - i * 14;
        c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180, false, p);
    }
    Disc(c, x - 96, y + 6, 26, SKColors.White);
    Disc(c, x + 96, y + 6, 26, SKColors.White);
}

void Balloon(SKCanvas c, float x, float y, SKColor colour)
{
    using (var str = StrokeP(ink, 5)) c.DrawLine(x, y + 92, x + 8, y + 142, str);
    using (var knot = new SKPath())
    {
        knot.MoveTo(x, y + 84);
        knot.LineTo(x - 12, y + 100);
        knot.LineTo(x + 12, y + 100);
        knot.Close();
        using var p = FillP(colour);
        c.DrawPath(knot, p);
    }
    // The oval goes on last to hide the knot's upper point, just as the knot hides the top of the
    // string.
    using (var p = FillP(colour)) c.DrawOval(new SKRect(x - 76, y - 92, x + 76, y + 90), p);
    using (var shine = FillP(new SKColor(255, 255, 255, 110))) c.DrawOval(new SKRect(x - 48, y - 64, x - 18, y - 20), shine);
}

void Firework(SKCanvas c, float x, float y)
{
    SKColor[] colours = [new(244, 67, 54), new(255, 193, 7), new(76, 175, 80), new(33, 150, 243), new(233, 30, 99), new(156, 39, 176)];
    for (var i = 0; i < 12; i++)
    {
        var a = i * MathF.PI / 6;
        // Six colours over twelve rays give opposite rays the same colour. The dot at each tip is
        // taken two places further on so that it differs from its ray.
        using var p = StrokeP(colours[i % colours.Length], 7);
        c.DrawLine(x + 16 * MathF.Cos(a), y + 16 * MathF.Sin(a), x + 52 * MathF.Cos(a), y + 52 * MathF.Sin(a), p);
        // The dots reach 58 + 5 = 63 from the centre, only just inside the 128-pixel picture that
        // uses this.
        Disc(c, x + 58 * MathF.Cos(a), y + 58 * MathF.Sin(a), 5, colours[(i + 2) % colours.Length]);
    }
    Disc(c, x, y, 9, new SKColor(255, 236, 179));
}

void Redo(SKCanvas c, float size, SKColor colour, float scale = 1f, float? cx = null, float? cy = null)
{
    // Without a centre the arrow sits in the middle of a square of the given size. The reward face
    // passes its own centre and a scale of 0.3 to make a small badge in the corner, where r is 256
    // × 0.32 × 0.3 ≈ 24.6.
    var x = cx ?? size / 2;
    var y = cy ?? size / 2;
    var r = size * 0.32f * scale;
    // Only the shrunken badge gets a white backing, to set it off from the face beneath.
    if (scale < 1f) Disc(c, x, y, r * 1.5f, SKColors.White);
    using var p = StrokeP(colour, size * 0.11f * scale);
    c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 200, 280, false, p);
    using var head = FillP(colour);
    using var path = new SKPath();
    // The same 200 degrees at which the arc starts, in radians: the head sits on the arc's
    // beginning, at the upper left. Change both together or it comes loose from the line.
    var a = 200f * MathF.PI / 180;
    var tip = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
    path.MoveTo(tip.X - size * 0.16f * scale, tip.Y - size * 0.02f * scale);
    path.LineTo(tip.X + size * 0.1f * scale, tip.Y - size * 0.14f * scale);
    path.LineTo(tip.X + size * 0.06f * scale, tip.Y + size * 0.14f * scale);
    path.Close();
    c.DrawPath(path, head);
}

void House(SKCanvas c, float x, float y, SKColor colour)
{
    using var p = FillP(colour);
    using var path = new SKPath();
    path.MoveTo(x - 30, y - 2); path.LineTo(x, y - 30); path.LineTo(x + 30, y - 2); path.Close();
    c.DrawPath(path, p);
    c.DrawRoundRect(new SKRect(x - 22, y - 6, x + 22, y + 28), 5, 5, p);
    // The door is painted in the button's orange to look cut out, so the house belongs on an
    // orange disc.
    using var door = FillP(orange);
    c.DrawRoundRect(new SKRect(x - 7, y + 8, x + 7, y + 28), 3, 3, door);
}

void Arrow(SKCanvas c, float x, float y, bool left)
{
    using var p = StrokeP(SKColors.White, 16);
    // d mirrors the x offsets: with 1 the point is at x - 16 and faces left, with -1 at x + 16 and
    // faces right.
    var d = left ? 1 : -1;
    using var path = new SKPath();
    path.MoveTo(x + 12 * d, y - 28); path.LineTo(x - 16 * d, y); path.LineTo(x + 12 * d, y + 28);
    c.DrawPath(path, p);
}

void Pen(SKCanvas c, float x, float y, SKColor colour)
{
    c.Save();
    c.Translate(x, y);
    // Angles run clockwise on screen, so -45 turns the nib, drawn along +x, towards the upper
    // right. The shapes below use coordinates relative to the glyph's centre.
    c.RotateDegrees(-45);
    using var body = FillP(colour);
    c.DrawRoundRect(new SKRect(-30, -9, 22, 9), 5, 5, body);
    using var path = new SKPath();
    path.MoveTo(24, -9); path.LineTo(40, 0); path.LineTo(24, 9); path.Close();
    c.DrawPath(path, body);
    c.Restore();
}

void Palette(SKCanvas c, float x, float y, SKColor colour)
{
    using var p = FillP(colour);
    c.DrawOval(new SKRect(x - 36, y - 28, x + 36, y + 28), p);
    SKColor[] dots = [new(244, 67, 54), new(255, 193, 7), new(76, 175, 80), new(33, 150, 243)];
    for (var i = 0; i < 4; i++) Disc(c, x - 20 + i * 13, y - 10 + (i % 2) * 8, 6, dots[i]);
    // The hole is painted in the button's own background: a white glyph means the button is on and
    // orange, any other colour that it is off.
    Disc(c, x + 14, y + 14, 7, colour == SKColors.White ? orange : offBack);
}

// A star pointing up reaches 32 above its centre but only about 32 × cos 36° ≈ 26 below, so it is
// moved down 2 to look centred.
void Star(SKCanvas c, float x, float y, SKColor colour) => StarShape(c, x, y + 2, 32, 14, colour);

void Eraser(SKCanvas c, float x, float y, SKColor colour)
{
    c.Save();
    c.Translate(x, y);
    c.RotateDegrees(-30);
    using var body = FillP(colour);
    c.DrawRoundRect(new SKRect(-32, -15, 32, 15), 7, 7, body);
    using var tip = FillP(new SKColor(255, 138, 128));
    // Painted over one end of the body, so it must follow it; after the turn of -30 degrees that
    // end is at the lower left.
    c.DrawRoundRect(new SKRect(-32, -15, -6, 15), 7, 7, tip);
    c.Restore();
}

void Bucket(SKCanvas c, float x, float y, SKColor colour)
{
    c.Save();
    c.Translate(x - 4, y + 2);
    c.RotateDegrees(-20);
    using var body = FillP(colour);
    using var path = new SKPath();
    path.MoveTo(-24, -14); path.LineTo(20, -14); path.LineTo(14, 26); path.LineTo(-18, 26); path.Close();
    c.DrawPath(path, body);
    using var handle = StrokeP(colour, 5);
    c.DrawArc(new SKRect(-20, -34, 16, 2), 180, 180, false, handle);
    // Ends the tilt before the drop is drawn, so the drop stays upright and is placed from x and y
    // directly.
    c.Restore();
    // A drop of paint falling from the bucket's lip.
    using var drop = FillP(colour == SKColors.White ? new SKColor(33, 150, 243) : new SKColor(100, 181, 246));
    c.DrawOval(new SKRect(x + 22, y + 4, x + 34, y + 22), drop);
}

// A curved arrow turning back (undo) or forward (redo).
void Turn(SKCanvas c, float x, float y, bool back)
{
    // As in Arrow, d flips every x offset, so undo and redo are exact mirror images about x.
    var d = back ? 1 : -1;
    using var p = StrokeP(SKColors.White, 14);
    using var path = new SKPath();
    path.MoveTo(x - 22 * d, y - 10);
    path.CubicTo(x + 10 * d, y - 34, x + 38 * d, y - 6, x + 24 * d, y + 16);
    path.LineTo(x + 4 * d, y + 30);
    c.DrawPath(path, p);
    using var head = FillP(SKColors.White);
    using var tip = new SKPath();
    tip.MoveTo(x - 38 * d, y - 4); tip.LineTo(x - 14 * d, y - 30); tip.LineTo(x - 10 * d, y + 4); tip.Close();
    c.DrawPath(tip, head);
}

void Bin(SKCanvas c, float x, float y, SKColor colour)
{
    using var p = FillP(colour);
    c.DrawRoundRect(new SKRect(x - 24, y - 18, x + 24, y + 32), 6, 6, p);
    c.DrawRoundRect(new SKRect(x - 32, y - 30, x + 32, y - 20), 4, 4, p);
    c.DrawRoundRect(new SKRect(x - 10, y - 38, x + 10, y - 28), 4, 4, p);
    // The slots are painted over the body rather than cut from it, so they have to come last.
    using var slot = StrokeP(offBack, 4);
    for (var i = -1; i <= 1; i++) c.DrawLine(x + i * 12, y - 8, x + i * 12, y + 22, slot);
}

void Ear(SKCanvas c, float x, float y)
{
    using var p = StrokeP(SKColors.White, 9);
    // The sweep runs clockwise from 160 to 410 degrees, which is 50, leaving the bottom open; the
    // curve below starts on the right side and carries the line down to the lobe.
    c.DrawArc(new SKRect(x - 26, y - 36, x + 26, y + 20), 160, 250, false, p);
    using var path = new SKPath();
    path.MoveTo(x + 24, y - 2); path.QuadTo(x + 10, y + 20, x - 4, y + 34);
    c.DrawPath(path, p);
    using var inner = StrokeP(SKColors.White, 7);
    c.DrawArc(new SKRect(x - 12, y - 20, x + 12, y + 6), 180, 200, false, inner);
}

static string FindRepoRoot()
{
    // Climbs from the current directory and takes the nearest folder that holds the solution file.
    // If none does, the current directory itself is the root, and the artwork goes to assets/art
    // under it.
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return d.FullName;
    return Environment.CurrentDirectory;
}
