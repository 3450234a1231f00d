/*
 * Turns a short text recipe into the bytes of a finished picture. The recipe builders join a kind
 * and its numbers with bars; Render splits them again, picks the drawing method by the first field
 * and hands the bitmap to an encoder, which also disposes it. Nothing is kept between calls, and
 * random choices come from generators seeded with the recipe's own numbers. The order of the
 * random draws is therefore part of the result: adding or moving one changes pictures for recipes
 * already stored.
 */
using System.Globalization;
using SkiaSharp;

namespace Pelomar.SchoolServer.Demo;

/// <summary>
/// Draws the demo school's images on demand from a short recipe kept with each file: worksheet
/// pages and submitted pages (1520 x 980 PNG), stickers (PNG with transparency), portraits and
/// project photos (JPEG). The same recipe always gives the same picture.
/// </summary>
internal static partial class DemoImages
{
    /// <summary>
    /// Much of the layout uses literal positions chosen for 1520 x 980, so changing these two sizes
    /// alone moves the frame and labels but not the pictures between them.
    /// </summary>
    public const int PageWidth = 1520;
    public const int PageHeight = 980;

    /// <summary>The ear-button marker: two pixels the worksheet screen looks for, in top-left coordinates.</summary>
    public static readonly (int X, int Y, SKColor Color)[] EarMarker =
    [
        (88, PageHeight - 1 - 943, new SKColor(75, 152, 229, 255)),
        (119, PageHeight - 1 - 938, new SKColor(255, 255, 255, 255)),
    ];

    private static readonly SKColor Ink = new(60, 60, 70);
    /// <summary>
    /// Indexed by category - 1 and wrapped, so category 6 would take the first colour again.
    /// Categories start at 1; zero would give index -1 and throw.
    /// </summary>
    private static readonly SKColor[] CategoryColors =
    [
        new(255, 152, 0), new(233, 30, 99), new(76, 175, 80), new(103, 58, 183), new(244, 67, 54),
    ];
    /// <summary>
    /// Runs parallel to CategoryColors. Page wraps this one with a literal 5, so a sixth name would
    /// stay unreachable until that number changes too.
    /// </summary>
    private static readonly string[] CategoryNames = ["THEME", "ALPHABET", "MATH", "STEAM", "CHINESE"];

    /// <summary>
    /// The field order is a contract with Render, which reads by position: category 3, level 2,
    /// unit 1, page 4 of 6 becomes "page|3|2|1|4|6".
    /// </summary>
    public static string PageRecipe(int category, int level, int unit, int index, int pages) =>
        Invariant($"page|{category}|{level}|{unit}|{index}|{pages}");
    /// <summary>
    /// Holds the page fields in the same order and adds the scribble seed as the sixth number, so a
    /// submission shows the same worksheet under the child's marks.
    /// </summary>
    public static string SubmissionRecipe(int category, int level, int unit, int index, int pages, int seed) =>
        Invariant($"submission|{category}|{level}|{unit}|{index}|{pages}|{seed}");
    public static string StickerRecipe(int index) => Invariant($"sticker|{index}");
    public static string PortraitRecipe(int seed) => Invariant($"portrait|{seed}");
    public static string PhotoRecipe(int project, int index, int count) => Invariant($"photo|{project}|{index}|{count}");

    /// <summary>
    /// An unknown kind throws InvalidOperationException, a field that is not a whole number throws
    /// FormatException, and a missing field fails on the array index. Extra fields are ignored.
    /// </summary>
    public static byte[] Render(string recipe)
    {
        var p = recipe.Split('|');
        // Reads the field at a position in the split recipe; position 0 is the kind, so numbers
        // start at 1.
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        return p[0] switch
        {
            "page" => EncodePng(Page(I(1), I(2), I(3), I(4), I(5), null)),
            "submission" => EncodePng(Page(I(1), I(2), I(3), I(4), I(5), I(6))),
            "sticker" => EncodePng(Sticker(I(1))),
            "portrait" => EncodeJpeg(Portrait(I(1))),
            "photo" => EncodeJpeg(Photo(I(1), I(2), I(3))),
            _ => throw new InvalidOperationException("unknown image recipe"),
        };
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is fixed, so recipes and
    /// labels come out alike whatever the machine's regional settings.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes ownership of the bitmap and disposes it, so callers must not use it afterwards.
    /// ToArray copies the bytes out before the native data is released.
    /// </summary>
    private static byte[] EncodePng(SKBitmap bitmap)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            return data.ToArray();
    }

    /// <summary>
    /// Same ownership rule as EncodePng. JPEG has no alpha channel, which suits the opaque bitmaps
    /// of Portrait and Photo but would lose a sticker's transparency.
    /// </summary>
    private static byte[] EncodeJpeg(SKBitmap bitmap)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Jpeg, 85))
            return data.ToArray();
    }

    /// <summary>
    /// The caller disposes the paint. Dashes scale with the width: at width 10 they are 22 long
    /// with gaps of 18, and the round caps add 5 at both ends, leaving about 8 visibly open.
    /// </summary>
    private static SKPaint Stroke(SKColor color, float width, bool dashed = false) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        PathEffect = dashed ? SKPathEffect.CreateDash([width * 2.2f, width * 1.8f], 0) : null,
    };

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    // ---- worksheet pages ---------------------------------------------------------------------

    private static SKBitmap Page(int category, int level, int unit, int index, int pages, int? scribbleSeed)
    {
        // Layers go on from back to front: band and frame, labels, the task, the ear badge, then
        // the scribble, which must come last to lie over the worksheet.
        var bitmap = new SKBitmap(new SKImageInfo(PageWidth, PageHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        var accent = CategoryColors[(category - 1) % CategoryColors.Length];
        canvas.Clear(SKColors.White);
        using (var band = Fill(accent)) canvas.DrawRect(0, 0, PageWidth, 84, band);
        using (var frame = Stroke(accent.WithAlpha(90), 10)) canvas.DrawRoundRect(24, 104, PageWidth - 48, PageHeight - 128, 36, 36, frame);
        var title = Invariant($"{CategoryNames[(category - 1) % 5]} - LEVEL {level} - UNIT {unit}");
        DotFont.DrawCentered(canvas, title, PageWidth / 2f, 21, 6, SKColors.White);
        var pageLabel = Invariant($"PAGE {index} OF {pages}");
        // Subtracting the measured width aligns the label to the right, ending 70 pixels from the
        // page edge however many digits it has.
        DotFont.Draw(canvas, pageLabel, PageWidth - 70 - DotFont.Measure(pageLabel, 4), PageHeight - 64, 4, accent);
        DotFont.Draw(canvas, "NAME: ________", 60, PageHeight - 64, 4, new SKColor(150, 150, 160));

        // The seed comes from the page's position, for example 3214 for category 3, level 2, unit
        // 1, page 4. The scribble seed stays out of it, so blank and submitted versions match.
        DrawPlan(canvas, Plan(category, level, unit, index), accent, new Random(category * 1000 + level * 100 + unit * 10 + index));
        if (level == 3 && unit == 1 && index >= 3) DrawEarBadge(canvas, bitmap);
        // The page index joins the seed so pages of one submission get different marks. Scribble's
        // points stay at y 120 or lower on the page, clear of the marker pixels near y 36 and 41.
        if (scribbleSeed is { } seed) Scribble(canvas, new Random(seed * 7919 + index));
        return bitmap;
    }


    private static void DrawEarBadge(SKCanvas canvas, SKBitmap bitmap)
    {
        // Badge and marker share one colour value, so the exact pixels set below blend into the
        // badge. The white marker likewise falls inside the white circle.
        var blue = EarMarker[0].Color;
        using (var badge = Fill(blue)) canvas.DrawRoundRect(58, 12, 100, 60, 24, 24, badge);
        using (var white = Fill(SKColors.White)) canvas.DrawCircle(121, 41, 11, white);
        using (var ear = Stroke(SKColors.White, 5)) canvas.DrawArc(new SKRect(76, 22, 104, 60), 180, 250, false, ear);
        // Drawing has to be finished before pixels are written directly, or a pending shape could
        // cover them. The loop then sets a 3 x 3 block around both marker points.
        canvas.Flush();
        // The worksheet screen tests exact pixels, so they are set exactly, antialiasing aside.
        foreach (var (x, y, color) in EarMarker)
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                bitmap.SetPixel(x + dx, y + dy, color);
    }

    private static void Scribble(SKCanvas canvas, Random random)
    {
        SKColor[] colors = [new(229, 57, 53), new(30, 136, 229), new(67, 160, 71), new(142, 36, 170), new(251, 140, 0)];
        for (var s = 0; s < 6; s++)
        {
            using var pen = Stroke(colors[random.Next(colors.Length)], 10 + random.Next(14));
            using var path = new SKPath();
            float x = random.Next(150, 1350), y = random.Next(250, 850);
            path.MoveTo(x, y);
            for (var k = 0; k < 6; k++)
            {
                // Ends are held inside the page: from x 1400 a step of 200 would reach 1600 and is
                // cut to 1460.
                var nx = Math.Clamp(x + random.Next(-220, 220), 60, PageWidth - 60);
                var ny = Math.Clamp(y + random.Next(-160, 160), 200, PageHeight - 100);
                // The control point is taken from the old position, so x and y may move on only
                // after this call; the next curve then starts where this one ended.
                path.QuadTo(x + random.Next(-80, 80), y + random.Next(-80, 80), nx, ny);
                x = nx; y = ny;
            }
            canvas.DrawPath(path, pen);
        }
    }

    /// <summary>
    /// Alternates outer and inner corners around the centre, starting straight up at -90 degrees.
    /// Five points give ten corners 36 degrees apart. The caller disposes the path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var t = -Math.PI / 2 + i * Math.PI / points;
            var x = cx + (float)(Math.Cos(t) * r);
            var y = cy + (float)(Math.Sin(t) * r);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    // ---- stickers, portraits, photos ---------------------------------------------------------

    private static SKBitmap Sticker(int index)
    {
        // Premultiplied alpha keeps the area around the shape transparent; the other bitmaps here
        // are opaque.
        var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var outline = Stroke(SKColors.White, 14);
        using var ink = Stroke(Ink, 5);
        SKPath shape;
        SKColor color;
        // Stickers count from 1 and the six designs repeat, so sticker 7 looks like sticker 1.
        switch ((index - 1) % 6)
        {
            case 0: shape = StarPath(128, 132, 110, 48, 5); color = new SKColor(255, 202, 40); break;
            case 1:
                shape = new SKPath();
                shape.MoveTo(128, 220); shape.CubicTo(10, 140, 40, 30, 128, 80); shape.CubicTo(216, 30, 246, 140, 128, 220); shape.Close();
                color = new SKColor(239, 83, 80); break;
            case 2: shape = StarPath(128, 128, 112, 78, 12); color = new SKColor(255, 167, 38); break;
            case 3: shape = StarPath(128, 128, 110, 60, 6); color = new SKColor(240, 98, 146); break;
            case 4: shape = new SKPath(); shape.AddCircle(128, 128, 105); color = new SKColor(255, 235, 59); break;
            default: shape = new SKPath(); shape.AddOval(new SKRect(50, 20, 206, 200)); color = new SKColor(66, 165, 245); break;
        }
        using (shape)
        {
            // The order makes the rim: the white line reaches 7 pixels beyond the shape, the fill
            // covers its inner half, and the ink reaches 2.5, leaving 4.5 of white visible.
            canvas.DrawPath(shape, outline);
            using (var fill = Fill(color)) canvas.DrawPath(shape, fill);
            canvas.DrawPath(shape, ink);
        }
        // The face belongs to the circle of case 4 and the string below to the oval of case 5, so
        // reordering the switch means changing these tests too.
        if ((index - 1) % 6 == 4)
        {
            using var face = Fill(Ink);
            canvas.DrawCircle(92, 105, 12, face);
            canvas.DrawCircle(164, 105, 12, face);
            using var smile = Stroke(Ink, 8);
            canvas.DrawArc(new SKRect(78, 110, 178, 190), 20, 140, false, smile);
        }
        if ((index - 1) % 6 == 5)
        {
            using var str = Stroke(Ink, 4);
            canvas.DrawLine(128, 200, 120, 250, str);
        }
        return bitmap;
    }

    private static SKBitmap Portrait(int seed)
    {
        var random = new Random(seed);
        var bitmap = new SKBitmap(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        SKColor[] backgrounds = [new(187, 222, 251), new(200, 230, 201), new(255, 224, 178), new(225, 190, 231), new(255, 205, 210)];
        SKColor[] skins = [new(255, 224, 189), new(241, 194, 125), new(224, 172, 105), new(198, 134, 66), new(141, 85, 36)];
        SKColor[] hair = [new(40, 30, 25), new(90, 60, 40), new(20, 20, 20), new(160, 110, 60)];
        canvas.Clear(backgrounds[random.Next(backgrounds.Length)]);
        var hairColor = hair[random.Next(hair.Length)];
        // Next excludes its upper bound, so the channels stay within 60 to 219 and fit a byte. The
        // oval runs past the bottom edge at 256, leaving just the shoulders in view.
        using (var body = Fill(new SKColor((byte)random.Next(60, 220), (byte)random.Next(60, 220), (byte)random.Next(60, 220))))
            canvas.DrawOval(new SKRect(48, 200, 208, 330), body);
        // Hair is drawn first and the face over it, which leaves a rim of 12 pixels at the sides
        // and 22 on top. The half oval afterwards adds the fringe.
        using (var h = Fill(hairColor)) canvas.DrawOval(new SKRect(62, 42, 194, 170), h);
        using (var skin = Fill(skins[random.Next(skins.Length)])) canvas.DrawOval(new SKRect(74, 64, 182, 190), skin);
        using (var h = Fill(hairColor)) canvas.DrawArc(new SKRect(70, 50, 186, 130), 180, 180, true, h);
        using (var eye = Fill(Ink))
        {
            canvas.DrawCircle(106, 124, 7, eye);
            canvas.DrawCircle(150, 124, 7, eye);
        }
        using (var mouth = Stroke(new SKColor(180, 60, 60), 5)) canvas.DrawArc(new SKRect(108, 136, 148, 170), 20, 140, false, mouth);
        return bitmap;
    }

    private static SKBitmap Photo(int project, int index, int count)
    {
        var random = new Random(project * 100 + index);
        var bitmap = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 720),
                [new SKColor(129, 212, 250), new SKColor(225, 245, 254)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, 1280, 720, sky);
        }
        // The sun moves 60 pixels left with the photo number, from 1020 in photo 1 to 960 in photo
        // 2, so photos of one project differ.
        using (var sun = Fill(new SKColor(255, 235, 59))) canvas.DrawCircle(1080 - index * 60, 130, 70, sun);
        using (var hill = Fill(new SKColor(102, 187, 106))) canvas.DrawOval(new SKRect(-200, 470, 900, 900), hill);
        using (var hill = Fill(new SKColor(76, 175, 80))) canvas.DrawOval(new SKRect(500, 500, 1500, 920), hill);
        // Odd project numbers get a flower garden, even ones a fire station.
        if (project % 2 == 1)
        {
            for (var i = 0; i < 9; i++)
            {
                float x = 90 + i * 135 + random.Next(-20, 20), y = 560 + random.Next(-30, 40);
                using (var stem = Stroke(new SKColor(56, 142, 60), 8)) canvas.DrawLine(x, y, x, y + 90, stem);
                using var petals = Fill(new SKColor((byte)random.Next(180, 256), (byte)random.Next(40, 200), (byte)random.Next(60, 220)));
                using (var flower = StarPath(x, y, 38, 20, 6)) canvas.DrawPath(flower, petals);
                using (var mid = Fill(new SKColor(255, 213, 79))) canvas.DrawCircle(x, y, 12, mid);
            }
        }
        else
        {
            using (var wall = Fill(new SKColor(198, 40, 40))) canvas.DrawRect(160, 250, 560, 330, wall);
            using (var door = Fill(new SKColor(238, 238, 238))) canvas.DrawRect(220, 360, 200, 220, door);
            using (var door = Fill(new SKColor(238, 238, 238))) canvas.DrawRect(460, 360, 200, 220, door);
            // Body and wheels use the same 30 pixel step per photo and must keep it together, or
            // the truck comes apart.
            using (var truck = Fill(new SKColor(229, 57, 53))) canvas.DrawRoundRect(760 + index * 30, 470, 340, 130, 18, 18, truck);
            using (var wheel = Fill(new SKColor(33, 33, 33)))
            {
                canvas.DrawCircle(830 + index * 30, 610, 36, wheel);
                canvas.DrawCircle(1030 + index * 30, 610, 36, wheel);
            }
            DotFont.Draw(canvas, "FIRE STATION", 250, 275, 8, SKColors.White);
        }
        DotFont.Draw(canvas, Invariant($"PHOTO {index} OF {count}"), 40, 660, 5, SKColors.White);
        return bitmap;
    }
}
