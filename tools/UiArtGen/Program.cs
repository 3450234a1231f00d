/*
 * Renders a fixed set of PNG files into assets/ui under the root folder, which is the first
 * argument or is found by FindRepoRoot. Each picture is one Save(name, Draw(w, h, lambda))
 * statement: Draw makes a transparent bitmap and runs the lambda on its canvas, then Save encodes,
 * writes and disposes that bitmap. The statements run from top to bottom and share only the
 * palette, the two typefaces and outDir, so those must be set before the first picture.
 * Coordinates are pixels of the picture's own canvas, with y growing downward, and later shapes
 * cover earlier ones. Renaming a picture writes a new file and leaves the old one on disk.
 */
using SkiaSharp;

// Draws the pictures of the sign-in, home, unit, class, QR and gallery screens: the five
// category icons (white on the category colour of their card), the "new" badge, the picture of
// new worksheets, the mascot, round-button icons, level buttons, list indicators, the portrait
// placeholder, the QR focus frame and the soft backdrop. Big simple shapes, rounded ends, the
// Quicksand face (and Droid Sans Fallback for the Chinese character).

var root = args.Length > 0 ? args[0] : FindRepoRoot();
var outDir = Path.Combine(root, "assets", "ui");
Directory.CreateDirectory(outDir);
// A font that can't be loaded does not stop the run: the default typeface steps in, and the
// pictures with text come out in another face, so look at them after moving the fonts.
var latin = SKTypeface.FromFile(Path.Combine(root, "assets", "fonts", "Quicksand-Medium.ttf")) ?? SKTypeface.Default;
var cjk = SKTypeface.FromFile(Path.Combine(root, "assets", "fonts", "DroidSansFallbackFull.ttf")) ?? SKTypeface.Default;

var white = SKColors.White;
var ink = new SKColor(40, 44, 52);
var orange = new SKColor(255, 153, 51);
var red = new SKColor(255, 59, 48);
var yellow = new SKColor(255, 205, 40);
var green = new SKColor(46, 204, 113);
// The index ties a colour to its icon: 0 theme, 1 alphabet, 2 math, 3 steam, 4 chinese. Index 4
// also colours the crayon and the notepad's pencil, and the backdrop cycles through the whole
// array, so reordering it changes those pictures too.
SKColor[] category = [new(0, 113, 227), new(136, 77, 254), new(33, 133, 66), new(222, 0, 148), new(232, 0, 58)];

// ---- category icons (250 x 250, white with a few warm accents) ------------------------------
Save("cat_theme", Draw(250, 250, c =>
{
    // A little house under a sun, on a hill.
    Disc(c, 185, 62, 34, yellow);
    // Eight rays, 45 degrees apart, run from 44 to 58 pixels out from the sun's centre. The round
    // caps add 4 at each end, so the ink spans 40 to 62: 6 clear of the disc of radius 34, and the
    // upward ray just reaches the top edge (62 - 62 = 0).
    for (var i = 0; i < 8; i++)
    {
        var a = i * MathF.PI / 4;
        c.DrawLine(185 + 44 * MathF.Cos(a), 62 + 44 * MathF.Sin(a), 185 + 58 * MathF.Cos(a), 62 + 58 * MathF.Sin(a), Stroke(yellow, 8));
    }
    // The oval is wider and lower than the canvas on purpose of shape: only its top, from y 180 to
    // 250, shows as the hill.
    c.DrawOval(new SKRect(-20, 180, 270, 300), Fill(white.WithAlpha(230)));
    using var roof = new SKPath();
    roof.MoveTo(40, 128); roof.LineTo(112, 62); roof.LineTo(184, 128); roof.Close();
    c.DrawPath(roof, Fill(white));
    c.DrawRoundRect(new SKRoundRect(new SKRect(58, 120, 166, 200), 10), Fill(white));
    // The door takes the card's own colour, so it looks like an opening in the white house.
    c.DrawRoundRect(new SKRoundRect(new SKRect(96, 148, 128, 200), 8), Fill(category[0]));
}));
Save("cat_alphabet", Draw(250, 250, c =>
{
    Block(c, 20, 40, 120, "A", category[1]);
    Block(c, 115, 95, 115, "b", category[1]);
}));
Save("cat_math", Draw(250, 250, c =>
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(25, 25, 225, 225), 44), Fill(white));
    Text(c, "1+2", 125, 150, 96, category[2], latin);
    Disc(c, 60, 195, 10, category[2]); Disc(c, 95, 195, 10, category[2]); Disc(c, 130, 195, 10, category[2]);
}));
Save("cat_steam", Draw(250, 250, c =>
{
    // A rocket with a flame.
    using var body = new SKPath();
    body.MoveTo(125, 18); body.CubicTo(175, 60, 178, 130, 160, 180); body.LineTo(90, 180); body.CubicTo(72, 130, 75, 60, 125, 18); body.Close();
    c.DrawPath(body, Fill(white));
    Disc(c, 125, 95, 22, category[3]);
    Disc(c, 125, 95, 12, white);
    using var fins = new SKPath();
    fins.MoveTo(92, 140); fins.LineTo(55, 200); fins.LineTo(96, 182); fins.Close();
    fins.MoveTo(158, 140); fins.LineTo(195, 200); fins.LineTo(154, 182); fins.Close();
    c.DrawPath(fins, Fill(white));
    using var flame = new SKPath();
    // A quadratic curve gets only halfway to its control point, so the flame ends at y 218 (midway
    // between 186 and 250), not at 250.
    flame.MoveTo(100, 186); flame.QuadTo(125, 250, 150, 186); flame.Close();
    c.DrawPath(flame, Fill(yellow));
}));
Save("cat_chinese", Draw(250, 250, c =>
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(25, 25, 225, 225), 44), Fill(white));
    Text(c, "中", 125, 170, 150, category[4], cjk);
}));

// ---- badges, pictures, mascot ---------------------------------------------------------------
Save("tag_new", Draw(130, 130, c =>
{
    // A deep red, so the white word on it reads at 5.6:1.
    Burst(c, 65, 65, 62, 50, 14, new SKColor(198, 40, 40));
    Text(c, "NEW", 65, 76, 34, white, latin, bold: true);
}));
Save("new_worksheets", Draw(460, 420, c =>
{
    // Three pages fanned out, a star and a crayon.
    Page(c, 150, 210, -12, new SKColor(220, 236, 255));
    Page(c, 230, 200, 6, new SKColor(255, 236, 214));
    Page(c, 200, 220, -2, white);
    // Page undoes its own rotation before it returns, so the white page's tilt (-2 degrees about
    // 200, 220) is set again here to keep the ruled lines parallel to its edges. Change both
    // together.
    c.Save(); c.RotateDegrees(-2, 200, 220);
    for (var i = 0; i < 4; i++) c.DrawLine(130, 170 + 34 * i, 270, 170 + 34 * i, Stroke(new SKColor(200, 206, 220), 8));
    c.Restore();
    Star(c, 350, 110, 64, 28, yellow);
    // The shaft and the tip are drawn upright under one rotation, so they stay joined. The turn is
    // clockwise and swings the point to the lower left, to about (262, 380).
    c.Save(); c.RotateDegrees(35, 330, 300);
    c.DrawRoundRect(new SKRoundRect(new SKRect(300, 230, 340, 370), 12), Fill(category[4]));
    using var tip = new SKPath();
    tip.MoveTo(300, 370); tip.LineTo(320, 405); tip.LineTo(340, 370); tip.Close();
    c.DrawPath(tip, Fill(new SKColor(255, 224, 178)));
    c.Restore();
}));
Save("mascot", Draw(420, 420, c =>
{
    // A round, smiling owl.
    c.DrawOval(new SKRect(70, 60, 350, 390), Fill(orange));
    c.DrawOval(new SKRect(120, 200, 300, 380), Fill(new SKColor(255, 214, 153)));
    using var ears = new SKPath();
    ears.MoveTo(95, 110); ears.LineTo(110, 30); ears.LineTo(165, 80); ears.Close();
    ears.MoveTo(325, 110); ears.LineTo(310, 30); ears.LineTo(255, 80); ears.Close();
    c.DrawPath(ears, Fill(orange));
    foreach (var x in new[] { 160f, 260f })
    {
        // White, pupil and glint must be drawn in this order. Both eyes use the same offsets to
        // the right, not mirrored ones, so the owl looks in one direction.
        Disc(c, x, 165, 48, white);
        Disc(c, x + 6, 170, 22, ink);
        Disc(c, x + 14, 160, 7, white);
    }
    using var beak = new SKPath();
    beak.MoveTo(190, 215); beak.LineTo(230, 215); beak.LineTo(210, 250); beak.Close();
    c.DrawPath(beak, Fill(yellow));
    foreach (var x in new[] { 165f, 255f }) c.DrawOval(new SKRect(x - 28, 380, x + 28, 405), Fill(yellow));
}));
Save("app_icon", Draw(256, 256, c =>
{
    // The window icon: the owl's face on a rounded tile.
    c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, 252, 252), 56), Fill(new SKColor(51, 153, 255)));
    c.DrawOval(new SKRect(38, 40, 218, 236), Fill(orange));
    foreach (var x in new[] { 96f, 160f })
    {
        Disc(c, x, 118, 32, white);
        Disc(c, x + 4, 121, 15, ink);
        Disc(c, x + 9, 114, 5, white);
    }
    using var beak = new SKPath();
    beak.MoveTo(114, 150); beak.LineTo(142, 150); beak.LineTo(128, 176); beak.Close();
    c.DrawPath(beak, Fill(yellow));
}));
Save("portrait_placeholder", Draw(132, 132, c =>
{
    Disc(c, 66, 66, 66, new SKColor(214, 220, 232));
    Disc(c, 66, 52, 24, white);
    c.DrawOval(new SKRect(26, 84, 106, 150), Fill(white));
}));

// ---- icons on round buttons (white glyphs) -------------------------------------------------
Save("icon_home", Draw(96, 96, c =>
{
    using var roof = new SKPath();
    // The path is left open and stroked, so the roof has no line along its bottom.
    roof.MoveTo(12, 48); roof.LineTo(48, 14); roof.LineTo(84, 48);
    c.DrawPath(roof, Stroke(white, 10));
    c.DrawRoundRect(new SKRoundRect(new SKRect(24, 46, 72, 84), 6), Fill(white));
}));
Save("icon_menu", Draw(96, 96, c =>
{
    for (var i = 0; i < 3; i++) c.DrawLine(18, 26 + 22 * i, 78, 26 + 22 * i, Stroke(white, 10));
}));
Save("icon_help", Draw(96, 96, c => Text(c, "?", 48, 78, 80, white, latin, bold: true)));
Save("icon_speaker", Draw(96, 96, c =>
{
    // A loudspeaker with two sound waves.
    using var body = new SKPath();
    body.MoveTo(10, 36); body.LineTo(28, 36); body.LineTo(50, 16); body.LineTo(50, 80); body.LineTo(28, 60); body.LineTo(10, 60); body.Close();
    c.DrawPath(body, Fill(white));
    // Angles run clockwise from the right, so -50 with a sweep of 100 covers -50 to +50, centred
    // on the speaker's mouth. The false leaves out the lines to the arc's centre.
    c.DrawArc(new SKRect(44, 30, 72, 66), -50, 100, false, Stroke(white, 7));
    c.DrawArc(new SKRect(44, 16, 88, 80), -50, 100, false, Stroke(white, 7));
}));
// The arrows are in dark ink, unlike the white glyphs above, and need a light background to show.
Save("icon_left", Draw(96, 96, c => Chevron(c, true, ink)));
Save("icon_right", Draw(96, 96, c => Chevron(c, false, ink)));
Save("icon_qr", Draw(96, 96, c =>
{
    // Three corner marks of a QR code. The inner square starts 11 in and is 10 wide, so its centre
    // (8 + 16 = 24) is also the ring's; the loose squares below fill the fourth corner.
    foreach (var (x, y) in new[] { (8f, 8f), (56f, 8f), (8f, 56f) })
    {
        c.DrawRoundRect(new SKRoundRect(new SKRect(x, y, x + 32, y + 32), 6), Stroke(white, 6));
        c.DrawRect(new SKRect(x + 11, y + 11, x + 21, y + 21), Fill(white));
    }
    foreach (var (x, y) in new[] { (58f, 58f), (76f, 58f), (58f, 76f), (76f, 80f), (68f, 68f) }) c.DrawRect(new SKRect(x, y, x + 10, y + 10), Fill(white));
}));
Save("icon_notepad", Draw(96, 96, c =>
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(14, 10, 70, 86), 8), Fill(ink));
    c.DrawRoundRect(new SKRoundRect(new SKRect(18, 16, 66, 82), 5), Fill(white));
    for (var i = 0; i < 3; i++) c.DrawLine(26, 34 + 14 * i, 58, 34 + 14 * i, Stroke(new SKColor(190, 196, 210), 4));
    c.Save(); c.RotateDegrees(35, 70, 50);
    c.DrawRoundRect(new SKRoundRect(new SKRect(62, 14, 78, 70), 4), Fill(category[4]));
    c.Restore();
}));
Save("icon_mywork", Draw(96, 96, c =>
{
    // A handed-in page with a star on its corner: the child's own work and its reward.
    c.DrawRoundRect(new SKRoundRect(new SKRect(8, 30, 56, 90), 7), Fill(white));
    for (var i = 0; i < 3; i++) c.DrawLine(17, 52 + 12 * i, 47, 52 + 12 * i, Stroke(new SKColor(205, 210, 220), 4));
    // Star and page are both white and would merge if they touched. The star's lower left point
    // ends near x 58, just right of the page's edge at 56.
    Star(c, 72, 24, 23, 10, white);
}));
Save("icon_camera", Draw(150, 150, c =>
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(10, 40, 140, 130), 20), Fill(new SKColor(120, 128, 150)));
    c.DrawRoundRect(new SKRoundRect(new SKRect(45, 24, 105, 50), 10), Fill(new SKColor(120, 128, 150)));
    Disc(c, 75, 85, 32, white);
    Disc(c, 75, 85, 20, new SKColor(120, 128, 150));
}));

// ---- level buttons (tinted by the button colour), indicators, focus frame ----------------
Save("level_off", Draw(230, 86, c => c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 228, 84), 40), Fill(white))));
Save("level_on", Draw(230, 86, c =>
{
    // Same canvas and same white shape as level_off, so swapping the two pictures moves nothing;
    // only the orange ring is added.
    c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 228, 84), 40), Fill(white));
    c.DrawRoundRect(new SKRoundRect(new SKRect(7, 7, 223, 79), 36), Stroke(orange, 7));
}));
Save("indicator_on", Draw(96, 96, c =>
{
    Disc(c, 48, 48, 46, green);
    using var tick = new SKPath();
    tick.MoveTo(26, 50); tick.LineTo(42, 66); tick.LineTo(72, 32);
    c.DrawPath(tick, Stroke(white, 11));
}));
Save("indicator_off", Draw(96, 96, c => c.DrawCircle(48, 48, 40, Stroke(white.WithAlpha(210), 10))));
Save("focus_frame", Draw(560, 560, c =>
{
    // a is the inset of each corner and l the length of its arms; half the 24 pixel stroke still
    // fits between the corner and the edge (18 - 12 = 6).
    const float a = 18, l = 130;
    foreach (var (x, y, dx, dy) in new[] { (a, a, 1f, 1f), (560 - a, a, -1f, 1f), (a, 560 - a, 1f, -1f), (560 - a, 560 - a, -1f, -1f) })
    {
        using var p = new SKPath();
        // dx and dy point inward from the corner. For the top right one (542, 18, -1, 1) the line
        // runs from (542, 148) up to (542, 18) and left to (412, 18), as one path so that the bend
        // is rounded.
        p.MoveTo(x, y + dy * l); p.LineTo(x, y); p.LineTo(x + dx * l, y);
        c.DrawPath(p, Stroke(white, 24));
    }
}));

// ---- backdrop --------------------------------------------------------------------------------
Save("backdrop", Draw(1920, 1080, c =>
{
    c.Clear(new SKColor(250, 246, 236));
    // The fixed seed gives the same dots on each run, so redrawing doesn't change the picture.
    var rng = new Random(7);
    for (var i = 0; i < 26; i++)
    {
        var colour = category[i % category.Length].WithAlpha(38);
        // The test below looks at the dot's centre only: (100, 500) is drawn, being 860 from the
        // middle across, while (900, 500) is skipped. A large dot drawn outside the calm area can
        // still reach into it.
        var x = rng.Next(0, 1920);
        var y = rng.Next(0, 1080);
        // Keep the middle calm; the dots gather towards the edges.
        if (Math.Abs(x - 960) < 700 && Math.Abs(y - 540) < 380) continue;
        // The radius is drawn from rng only for dots that are kept, so changing the calm area also
        // shifts the dots that come after. The upper bound is exclusive: radii run from 24 to 109.
        Disc(c, x, y, rng.Next(24, 110), colour);
    }
    using var wave = new SKPath();
    wave.MoveTo(0, 1000); wave.CubicTo(480, 940, 1440, 1060, 1920, 990); wave.LineTo(1920, 1080); wave.LineTo(0, 1080); wave.Close();
    c.DrawPath(wave, Fill(new SKColor(255, 153, 51, 40)));
}));

// ---- voice notes: the recorder's buttons (white on their button), the missing microphone, the stamps ----
void Microphone(SKCanvas c, SKColor colour)
{
    // Laid out for a 96 x 96 square; mic_missing doubles the canvas scale to reuse it. The arc
    // sweeps from 10 to 170 degrees through the bottom, where it meets the stem at (48, 70).
    c.DrawRoundRect(new SKRoundRect(new SKRect(34, 8, 62, 58), 14), Fill(colour));
    c.DrawArc(new SKRect(22, 26, 74, 70), 10, 160, false, Stroke(colour, 6));
    c.DrawLine(48, 70, 48, 84, Stroke(colour, 6));
    c.DrawLine(34, 86, 62, 86, Stroke(colour, 6));
}
Save("icon_mic", Draw(96, 96, c => Microphone(c, white)));
Save("icon_stop", Draw(96, 96, c => c.DrawRoundRect(new SKRoundRect(new SKRect(22, 22, 74, 74), 8), Fill(white))));
Save("icon_play", Draw(96, 96, c =>
{
    using var play = new SKPath();
    play.MoveTo(30, 16); play.LineTo(80, 48); play.LineTo(30, 80); play.Close();
    c.DrawPath(play, Fill(white));
}));
Save("icon_again", Draw(96, 96, c =>
{
    // A round arrow: record once more.
    c.DrawArc(new SKRect(18, 18, 78, 78), -60, 290, false, Stroke(white, 9));
    // The head sits on the arc's starting end: -60 degrees on a radius of 30 about (48, 48) is
    // (63, 22). Move it if the start angle changes.
    using var head = new SKPath();
    head.MoveTo(58, 8); head.LineTo(80, 24); head.LineTo(56, 36); head.Close();
    c.DrawPath(head, Fill(white));
}));
Save("icon_bin", Draw(96, 96, c =>
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(16, 18, 80, 28), 4), Fill(white));
    c.DrawRoundRect(new SKRoundRect(new SKRect(38, 8, 58, 20), 4), Fill(white));
    using var can = new SKPath();
    can.MoveTo(22, 32); can.LineTo(74, 32); can.LineTo(68, 88); can.LineTo(28, 88); can.Close();
    c.DrawPath(can, Fill(white));
}));
Save("icon_tick", Draw(96, 96, c =>
{
    using var tick = new SKPath();
    tick.MoveTo(18, 50); tick.LineTo(40, 72); tick.LineTo(80, 26);
    c.DrawPath(tick, Stroke(white, 13));
}));
Save("icon_close", Draw(96, 96, c =>
{
    c.DrawLine(24, 24, 72, 72, Stroke(white, 12));
    c.DrawLine(72, 24, 24, 72, Stroke(white, 12));
}));
Save("mic_missing", Draw(200, 200, c =>
{
    // Scaling comes first, so it applies to both the microphone and the slash; the slash's width
    // of 9 becomes 18 pixels.
    c.Scale(2f);
    Microphone(c, new SKColor(102, 102, 113));
    c.DrawLine(14, 14, 82, 82, Stroke(red, 9));
}));
// The centre lies 4 below the middle because a star reaches further up (76) than down (about 61).
Save("stamp_star", Draw(160, 160, c => { Star(c, 80, 84, 76, 34, yellow); Star(c, 80, 84, 50, 22, new SKColor(255, 225, 110)); }));
Save("stamp_heart", Draw(160, 160, c =>
{
    using var heart = new SKPath();
    // The two halves mirror each other about x = 80. The control points at -10 and 170 lie off the
    // canvas, but the curve itself only gets to about x 23 and 137.
    heart.MoveTo(80, 146); heart.CubicTo(-10, 80, 20, 0, 80, 44); heart.CubicTo(140, 0, 170, 80, 80, 146); heart.Close();
    c.DrawPath(heart, Fill(new SKColor(232, 0, 58)));
}));
Save("stamp_tick", Draw(160, 160, c =>
{
    Disc(c, 80, 80, 76, green);
    using var tick = new SKPath();
    tick.MoveTo(42, 84); tick.LineTo(68, 110); tick.LineTo(118, 52);
    c.DrawPath(tick, Stroke(white, 18));
}));

Console.WriteLine("Drew the screen artwork into " + outDir);
return;

// Takes ownership of bmp and disposes it, so a caller must not use the bitmap afterwards.
void Save(string name, SKBitmap bmp)
{
    using (bmp)
    using (var image = SKImage.FromBitmap(bmp))
    using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
    {
        // The bytes go to a .tmp file beside the target, which then replaces it, so a write that
        // fails halfway leaves the previous picture whole.
        var path = Path.Combine(outDir, name + ".png");
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, data.ToArray());
        File.Move(tmp, path, true);
    }
}

// The canvas is valid only while draw runs; the returned bitmap belongs to the caller. Pixels that
// draw leaves alone stay transparent.
static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
{
    var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
    using var c = new SKCanvas(bmp);
    c.Clear(SKColors.Transparent);
    draw(c);
    return bmp;
}

static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

// Round caps add half the width beyond each end, so leave room for them: the home icon's roof
// starts at x 12 with width 10 and its ink reaches x 7.
static SKPaint Stroke(SKColor color, float w) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

static void Disc(SKCanvas c, float x, float y, float r, SKColor colour) => c.DrawCircle(x, y, r, Fill(colour));

// x is the middle of the text, but baseline is the line the letters stand on, so it must lie below
// the centre of the shape around them. bold thickens the loaded face artificially instead of
// loading a bolder one.
static void Text(SKCanvas c, string text, float x, float baseline, float size, SKColor colour, SKTypeface face, bool bold = false)
{
    using var font = new SKFont(face, size) { Embolden = bold };
    using var paint = Fill(colour);
    c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
}

// Everything scales with the side s, and x, y is the top left corner. For s = 120 the corner
// radius is 24, the letter size 86.4 and the baseline 88.8 below the top.
void Block(SKCanvas c, float x, float y, float s, string letter, SKColor colour)
{
    c.DrawRoundRect(new SKRoundRect(new SKRect(x, y, x + s, y + s), s * 0.2f), Fill(white));
    Text(c, letter, x + s / 2, y + s * 0.74f, s * 0.72f, colour, latin, bold: true);
}

// Ten corners, 36 degrees apart, alternate between the outer and inner radius. The first is at -90
// degrees, straight up: a star at (350, 110) with radii 64 and 28 starts at (350, 46), then goes
// to about (366, 87).
static void Star(SKCanvas c, float x, float y, float outer, float inner, SKColor colour)
{
    using var p = new SKPath();
    for (var i = 0; i < 10; i++)
    {
        var r = i % 2 == 0 ? outer : inner;
        var a = -MathF.PI / 2 + i * MathF.PI / 5;
        if (i == 0) p.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        else p.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
    }
    p.Close();
    c.DrawPath(p, Fill(colour));
}

// Like Star, but with a chosen number of points and the first one facing right. With 14 points
// there are 28 corners, about 12.9 degrees apart.
static void Burst(SKCanvas c, float x, float y, float outer, float inner, int points, SKColor colour)
{
    using var p = new SKPath();
    for (var i = 0; i < points * 2; i++)
    {
        var r = i % 2 == 0 ? outer : inner;
        var a = i * MathF.PI / points;
        if (i == 0) p.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        else p.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
    }
    p.Close();
    c.DrawPath(p, Fill(colour));
}

// x, y is the centre of a 210 x 280 page and also the pivot of its tilt. The shadow is drawn first
// and under the same rotation, so its offset of 6, 8 turns with the page; Save and Restore leave
// the caller's canvas as it was.
static void Page(SKCanvas c, float x, float y, float degrees, SKColor colour)
{
    c.Save();
    c.RotateDegrees(degrees, x, y);
    var r = new SKRect(x - 105, y - 140, x + 105, y + 140);
    c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 6, r.Top + 8, r.Right + 6, r.Bottom + 8), 18), Fill(new SKColor(0, 0, 0, 30)));
    c.DrawRoundRect(new SKRoundRect(r, 18), Fill(colour));
    c.Restore();
}

// Fitted to a 96 pixel canvas; the right arrow mirrors the left one (96 - 60 = 36, 96 - 30 = 66).
static void Chevron(SKCanvas c, bool left, SKColor colour)
{
    using var p = new SKPath();
    if (left) { p.MoveTo(60, 16); p.LineTo(30, 48); p.LineTo(60, 80); }
    else { p.MoveTo(36, 16); p.LineTo(66, 48); p.LineTo(36, 80); }
    c.DrawPath(p, Stroke(colour, 14));
}

// Climbs from the current directory, not from the program's own folder, to the nearest one holding
// the solution file. If none is found, the current directory is used and assets/ui is created
// there.
static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
