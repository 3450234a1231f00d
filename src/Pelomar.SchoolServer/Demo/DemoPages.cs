/*
 * Decides what a worksheet page asks and draws it, in two separate steps. Plan works out a
 * PagePlan from category, level, unit and page number without drawing or randomness; DrawPlan
 * writes the instruction, splits the plan's Kind at the colons and calls the matching drawing
 * method. Kind is thus a small private format: its words and the order of its fields must agree in
 * both methods. The small figure helpers draw with a pen lent by the caller, who disposes it.
 * Random only varies shapes and order, never the counts or the answers.
 */
using SkiaSharp;

namespace Pelomar.SchoolServer.Demo;

/// <summary>
/// What each demo worksheet page asks of a child, and its drawing. A page's plan follows its
/// category, the unit's topic and the level (older children get more to count and more detail),
/// and odd and even pages alternate between two tasks, so the pages with recordings (pages 3 and
/// 4 of level 3, unit 1) show what their recording says.
/// </summary>
internal static partial class DemoImages
{
    /// <summary>The most items a counting box holds (three rows of three).</summary>
    public const int MaxItemsInABox = 9;

    /// <summary>A page's task: its instruction, the kind of picture, counts and numbers to circle (counting), start dots (tracing).</summary>
    public sealed record PagePlan(string Task, string Kind, int[] Counts, int[][] Choices, bool StartDots, char Letter);

    /// <summary>
    /// Units walk through these and wrap, so unit 6 is "ME" again. Plan and ColourScene compare the
    /// words literally and treat the last as the default, so a renamed topic would fall through to
    /// the transport picture.
    /// </summary>
    private static readonly string[] ThemeTopics = ["ME", "FAMILY", "ANIMALS", "SEASONS", "TRANSPORT"];

    /// <summary>
    /// The result depends on nothing but the four numbers, so the task of a page can be looked up
    /// without rendering it. Units and pages count from 1.
    /// </summary>
    public static PagePlan Plan(int category, int level, int unit, int index)
    {
        var odd = index % 2 == 1;
        // Integer division makes an even page and the odd one after it share a variant: at level
        // 3, page 1 gives 0, pages 2 and 3 give 1, pages 4 and 5 give 2.
        var variant = (level + index / 2) % 3;
        switch (category)
        {
            case 1:
            {
                var topic = ThemeTopics[(unit - 1) % ThemeTopics.Length];
                // The fields are topic, variant and detail, in the order DrawPlan parses them.
                // Level 3, unit 3, page 3 gives "colour:ANIMALS:1:3".
                if (odd) return new("COLOUR THE PICTURE", Text($"colour:{topic}:{variant}:{Detail(level)}"), [], [], false, ' ');
                var draw = topic switch
                {
                    "ME" => "DRAW YOURSELF",
                    "FAMILY" => "DRAW YOUR FAMILY",
                    "ANIMALS" => "DRAW YOUR FAVOURITE ANIMAL",
                    "SEASONS" => "DRAW THE WEATHER TODAY",
                    _ => "DRAW HOW YOU COME TO SCHOOL",
                };
                return new(draw, Text($"draw:{topic}:{variant}"), [], [], false, ' ');
            }
            case 2:
            {
                // Pages move one letter, units three and levels five, wrapping after Z. Level 3,
                // unit 1, page 3 gives 15 + 0 + 2 = 17, the letter R.
                var letter = (char)('A' + (level * 5 + (unit - 1) * 3 + index - 1) % 26);
                return new(Text($"TRACE {letter}. START AT THE DOT."), Text($"trace:{letter}"), [], [], true, letter);
            }
            case 3:
            {
                // Younger children count fewer things in fewer boxes.
                var max = Math.Min(MaxItemsInABox, 3 + level);
                var boxes = level < 2 ? 2 : 3;
                // The remainder plus 1 keeps counts between 1 and max. Level 3, unit 1, page 3 has
                // max 6 and starts from 39, so the boxes hold 4, 2 and 6.
                var counts = Enumerable.Range(0, boxes).Select(b => 1 + (level * 7 + unit * 3 + index * 5 + b * 4) % max).ToArray();
                if (odd)
                {
                    // One set of numbers per box, in box order. The seed shifts by box so the
                    // right answer does not keep the same place: counts 4, 2 and 6 get 3-4-5,
                    // 1-2-3 and 4-5-6.
                    var choices = counts.Select((c, b) => ChoicesAround(c, max, level + unit + b)).ToArray();
                    return new("COUNT, THEN CIRCLE THE NUMBER", Text($"count:{boxes}"), counts, choices, false, ' ');
                }
                // The first count becomes the number to colour, and more stars than that are drawn
                // while the cap allows. On level 3, unit 1, page 4 the child colours 3 of 5. The
                // total cannot fall below the number asked, since max itself stops at the cap.
                var colour = counts[0];
                return new(Text($"COLOUR {colour} STARS"), Text($"colour-stars:{Math.Min(MaxItemsInABox, colour + 2 + level % 3)}"), [colour], [[]], false, ' ');
            }
            case 4:
                return odd
                    ? new("MATCH THE PICTURES", Text($"match-shapes:{variant}"), [], [], false, ' ')
                    : new("MATCH THE SAME COLOUR", Text($"match-colours:{variant}"), [], [], false, ' ');
            // Takes category 5 and any number without a case of its own.
            default:
                return odd
                    ? new("TRACE THE STROKES IN EACH BOX", "trace-strokes", [], [], false, ' ')
                    : new("WRITE THE STROKES BY YOURSELF", "write-strokes", [], [], false, ' ');
        }
    }

    /// <summary>How much detail a picture carries at a level: two things for the youngest, up to five.</summary>
    private static int Detail(int level) => Math.Min(5, 2 + level / 2);

    /// <summary>
    /// Gives three neighbouring numbers that include the answer. An odd seed starts two below it,
    /// an even seed one below, then the start is held between 1 and max - 2. This needs max to be
    /// at least 3, which 3 + level provides; a smaller max would offer numbers beyond it.
    /// </summary>
    private static int[] ChoicesAround(int answer, int max, int seed)
    {
        var low = Math.Max(1, Math.Min(answer - 1 - seed % 2, max - 2));
        return [low, low + 1, low + 2];
    }

    private static string Text(FormattableString s) => Invariant(s);

    private static void DrawPlan(SKCanvas canvas, PagePlan plan, SKColor accent, Random random)
    {
        Task(canvas, plan.Task);
        // The first part names the drawing and the rest are its arguments, so a new kind needs a
        // case here as well as in Plan. Unrecognised names end up at the default, the page for
        // writing strokes.
        var parts = plan.Kind.Split(':');
        switch (parts[0])
        {
            case "colour": ColourScene(canvas, parts[1], int.Parse(parts[2]), int.Parse(parts[3])); break;
            case "draw": DrawFrame(canvas, parts[1]); break;
            case "trace": Tracing(canvas, plan.Letter); break;
            case "count": CountAndCircle(canvas, plan, accent, random); break;
            case "colour-stars": ColourStars(canvas, int.Parse(parts[1])); break;
            case "match-shapes": MatchShapes(canvas, random); break;
            case "match-colours": MatchColours(canvas, random); break;
            case "trace-strokes": Strokes(canvas, model: false); break;
            default: Strokes(canvas, model: true); break;
        }
    }

    /// <summary>The instruction line, made smaller when long so it stays on the page.</summary>
    private static void Task(SKCanvas canvas, string text)
    {
        // A line of n characters counts as 6n - 1 dots across, the last one needing no gap. Up to
        // 32 characters keep the full dot of 7; 33 would shrink it to about 6.9. Max keeps the
        // divisor positive for an empty text.
        var dot = MathF.Min(7, 1360f / Math.Max(1, text.Length * 6 - 1));
        DotFont.DrawCentered(canvas, text, PageWidth / 2f, 140, dot, Ink);
    }

    // ---- Theme ---------------------------------------------------------------------------------

    private static void ColourScene(SKCanvas canvas, string topic, int variant, int detail)
    {
        using var pen = Stroke(Ink, 7);
        // The ground line. Standing figures are placed to end just about here: the flower stems
        // reach 840 and the first person's feet 819.
        canvas.DrawLine(60, 842, PageWidth - 60, 842, pen);
        switch (topic)
        {
            case "ME":
                Person(canvas, pen, 520, 520, 1.3f, variant);
                Sun(canvas, pen, 1180, 330);
                Flowers(canvas, pen, 880, 1420, 790, detail);
                break;
            case "FAMILY":
                House(canvas, pen, 180, 520);
                // The spacing shrinks as people are added, so five still end before the right
                // edge. Size, arms and hat follow i + variant: with variant 0 the first three are
                // scaled 0.8, 0.95 and 1.1.
                for (var i = 0; i < detail; i++) Person(canvas, pen, 700 + i * (640f / detail), 590, 0.8f + 0.15f * ((i + variant) % 3), i + variant);
                break;
            case "ANIMALS":
                for (var i = 0; i < detail; i++)
                {
                    // The row divides 1000 pixels by the number of animals, and the kinds rotate
                    // with the variant at their own heights. Variant 1 with three animals gives
                    // fish, bird, cat.
                    var x = 260 + i * (1000f / detail);
                    if ((i + variant) % 3 == 0) Cat(canvas, pen, x, 690);
                    else if ((i + variant) % 3 == 1) Fish(canvas, pen, x, 560);
                    else Bird(canvas, pen, x, 420);
                }
                break;
            case "SEASONS":
                // The variant sets the season for the whole scene: 0 has apples, sun and flowers,
                // 1 has cloud and rain, 2 has cloud and snow. The tests below must agree with the
                // one in Tree.
                Tree(canvas, pen, 420, 560, variant);
                if (variant == 0) Sun(canvas, pen, 1150, 330);
                else Cloud(canvas, pen, 1100, 320);
                for (var i = 0; i < detail; i++)
                {
                    // Detail sets how many drops, flakes or flowers share the 560 pixels. A flower
                    // is requested singly, so Flowers puts it midway between x and x + 1.
                    var x = 850 + i * (560f / detail);
                    if (variant == 1) canvas.DrawLine(x, 430, x - 20, 490, pen);          // rain
                    else if (variant == 2) Snowflake(canvas, pen, x + 30, 560 + (i % 2) * 120);
                    else Flowers(canvas, pen, x, x + 1, 790, 1);
                }
                break;
            default:
                Road(canvas, pen);
                // Vehicles stand 420 apart and are up to 340 wide. The third ends by 1380; a
                // fourth would start at 1460 and run off the page, hence the cap whatever the
                // detail.
                for (var i = 0; i < Math.Min(3, detail); i++)
                {
                    var x = 200 + i * 420f;
                    if ((i + variant) % 3 == 0) Car(canvas, pen, x, 660);
                    else if ((i + variant) % 3 == 1) Bus(canvas, pen, x, 600);
                    else Boat(canvas, pen, x, 660);
                }
                break;
        }
    }

    private static void DrawFrame(SKCanvas canvas, string topic)
    {
        // The frame and the hint use pale greys, unlike the dark ink of the pictures to colour,
        // and the hint's ground line at 780 stays inside the frame, which ends at 840.
        using var frame = Stroke(new SKColor(190, 190, 200), 6, dashed: true);
        canvas.DrawRoundRect(260, 220, 1000, 620, 40, 40, frame);
        using var hint = Stroke(new SKColor(200, 200, 210), 5);
        // A small start for the child: a head for "me", the ground line otherwise.
        if (topic == "ME") canvas.DrawCircle(760, 400, 110, hint);
        else canvas.DrawLine(300, 780, 1220, 780, hint);
    }

    /// <summary>
    /// The point given is where the arms meet the body, not a corner. The figure reaches 200 units
    /// above it, 220 with a hat, and 230 below, all multiplied by s.
    /// </summary>
    private static void Person(SKCanvas canvas, SKPaint pen, float x, float y, float s, int variant)
    {
        canvas.DrawCircle(x, y - 130 * s, 70 * s, pen);
        canvas.DrawLine(x, y - 60 * s, x, y + 110 * s, pen);
        canvas.DrawLine(x, y + 110 * s, x - 60 * s, y + 230 * s, pen);
        canvas.DrawLine(x, y + 110 * s, x + 60 * s, y + 230 * s, pen);
        // Y grows downwards, so -40 lifts the hands and 40 lowers them.
        var arm = variant % 2 == 0 ? -40 : 40;
        canvas.DrawLine(x, y, x - 90 * s, y + arm * s, pen);
        canvas.DrawLine(x, y, x + 90 * s, y + arm * s, pen);
        if (variant % 3 == 2) canvas.DrawArc(new SKRect(x - 80 * s, y - 220 * s, x + 80 * s, y - 120 * s), 180, 180, false, pen); // a hat
    }

    /// <summary>
    /// The point is the top left corner of the walls. The roof adds 180 above and 40 on both sides,
    /// so at y 520 the house spans 340 to 820.
    /// </summary>
    private static void House(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawRect(x, y, 340, 300, pen);
        using var roof = new SKPath();
        roof.MoveTo(x - 40, y); roof.LineTo(x + 170, y - 180); roof.LineTo(x + 380, y); roof.Close();
        canvas.DrawPath(roof, pen);
        canvas.DrawRect(x + 130, y + 140, 80, 160, pen);
        canvas.DrawRect(x + 40, y + 60, 70, 70, pen);
        canvas.DrawRect(x + 230, y + 60, 70, 70, pen);
    }

    private static void Sun(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawCircle(x, y, 70, pen);
        // Twelve rays 30 degrees apart run from 95 to 130 from the centre, leaving a gap of 25
        // around the disc.
        for (var a = 0; a < 12; a++)
        {
            var t = a * Math.PI / 6;
            canvas.DrawLine(x + (float)Math.Cos(t) * 95, y + (float)Math.Sin(t) * 95, x + (float)Math.Cos(t) * 130, y + (float)Math.Sin(t) * 130, pen);
        }
    }

    private static void Cloud(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawOval(new SKRect(x - 170, y - 50, x + 170, y + 60), pen);
        canvas.DrawCircle(x - 60, y - 50, 60, pen);
        canvas.DrawCircle(x + 50, y - 60, 70, pen);
    }

    private static void Tree(SKCanvas canvas, SKPaint pen, float x, float y, int variant)
    {
        // The trunk begins at y + 60, inside the crown that reaches y + 130, so the two outlines
        // overlap and no gap shows between them.
        canvas.DrawRect(x - 30, y + 60, 60, 220, pen);
        canvas.DrawCircle(x, y - 20, 150, pen);
        if (variant == 0) for (var i = 0; i < 4; i++) canvas.DrawCircle(x - 80 + i * 55, y - 40 + (i % 2) * 60, 18, pen); // apples
    }

    private static void Snowflake(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        // Three lines through the centre, 60 degrees apart, make six arms; going on to a full turn
        // would draw the same lines twice.
        for (var a = 0; a < 3; a++)
        {
            var t = a * Math.PI / 3;
            canvas.DrawLine(x - (float)Math.Cos(t) * 40, y - (float)Math.Sin(t) * 40, x + (float)Math.Cos(t) * 40, y + (float)Math.Sin(t) * 40, pen);
        }
    }

    /// <summary>Flowers spread evenly between two x positions, so however many there are they stay on the page.</summary>
    private static void Flowers(SKCanvas canvas, SKPaint pen, float fromX, float toX, float y, int count)
    {
        for (var f = 0; f < count; f++)
        {
            // A single flower takes the middle, because count - 1 would be zero and the division
            // would give no usable position. Three flowers between 880 and 1420 stand at 880, 1150
            // and 1420.
            var fx = count == 1 ? (fromX + toX) / 2 : fromX + f * (toX - fromX) / (count - 1);
            canvas.DrawLine(fx, y, fx, y + 50, pen);
            for (var k = 0; k < 5; k++)
            {
                var t = k * Math.PI * 2 / 5;
                canvas.DrawCircle(fx + (float)Math.Cos(t) * 26, y + (float)Math.Sin(t) * 26, 16, pen);
            }
        }
    }

    private static void Cat(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawOval(new SKRect(x - 110, y - 60, x + 110, y + 80), pen);
        canvas.DrawCircle(x + 100, y - 90, 55, pen);
        using var ears = new SKPath();
        // Both ears share one path: the second MoveTo starts a new line, and neither is closed, so
        // they stay open where they meet the head.
        ears.MoveTo(x + 60, y - 125); ears.LineTo(x + 70, y - 175); ears.LineTo(x + 95, y - 142);
        ears.MoveTo(x + 110, y - 145); ears.LineTo(x + 140, y - 180); ears.LineTo(x + 145, y - 125);
        canvas.DrawPath(ears, pen);
        // Angles run clockwise from the right, so 90 plus 180 draws the left half of the oval. The
        // tail reaches 200 left of x, which sets how near the page edge a cat may stand; the first
        // at 260 comes to 60.
        canvas.DrawArc(new SKRect(x - 200, y - 80, x - 80, y + 40), 90, 180, false, pen); // tail
    }

    private static void Fish(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawOval(new SKRect(x - 100, y - 55, x + 80, y + 55), pen);
        using var tail = new SKPath();
        tail.MoveTo(x - 100, y); tail.LineTo(x - 160, y - 50); tail.LineTo(x - 160, y + 50); tail.Close();
        canvas.DrawPath(tail, pen);
        canvas.DrawCircle(x + 40, y - 10, 8, pen);
    }

    private static void Bird(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        // Both arcs run from 200 to 340 degrees, over the top of their ovals, and nearly touch at
        // x to form two wings.
        canvas.DrawArc(new SKRect(x - 90, y - 40, x, y + 40), 200, 140, false, pen);
        canvas.DrawArc(new SKRect(x, y - 40, x + 90, y + 40), 200, 140, false, pen);
    }

    private static void Road(SKCanvas canvas, SKPaint pen)
    {
        // Dashing belongs to the paint, so the road makes its own pen instead of changing the one
        // shared by the vehicles.
        using var dash = Stroke(Ink, 6, dashed: true);
        canvas.DrawLine(60, 790, PageWidth - 60, 790, dash);
    }

    private static void Car(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawRoundRect(x, y, 320, 110, 30, 30, pen);
        canvas.DrawRoundRect(x + 60, y - 80, 180, 90, 30, 30, pen);
        canvas.DrawCircle(x + 70, y + 120, 40, pen);
        canvas.DrawCircle(x + 250, y + 120, 40, pen);
    }

    private static void Bus(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        canvas.DrawRoundRect(x, y - 60, 340, 210, 24, 24, pen);
        // Windows are 80 wide in steps of 105, which leaves 25 pixels free at both ends of the 340
        // wide body.
        for (var i = 0; i < 3; i++) canvas.DrawRect(x + 25 + i * 105, y - 30, 80, 70, pen);
        canvas.DrawCircle(x + 70, y + 160, 38, pen);
        canvas.DrawCircle(x + 270, y + 160, 38, pen);
    }

    private static void Boat(SKCanvas canvas, SKPaint pen, float x, float y)
    {
        using var hull = new SKPath();
        // For a boat, x is the left end of the deck and y lies 60 above it. The mast rises to y -
        // 150 and the hull goes down to y + 150.
        hull.MoveTo(x, y + 60); hull.LineTo(x + 320, y + 60); hull.LineTo(x + 260, y + 150); hull.LineTo(x + 60, y + 150); hull.Close();
        canvas.DrawPath(hull, pen);
        canvas.DrawLine(x + 160, y + 60, x + 160, y - 150, pen);
        using var sail = new SKPath();
        sail.MoveTo(x + 170, y - 140); sail.LineTo(x + 290, y + 30); sail.LineTo(x + 170, y + 30); sail.Close();
        canvas.DrawPath(sail, pen);
    }

    // ---- Alphabet ------------------------------------------------------------------------------

    /// <summary>A model letter, then three to trace, each with a green start dot and an arrow along its first stroke.</summary>
    private static void Tracing(SKCanvas canvas, char letter)
    {
        DotFont.Draw(canvas, letter.ToString(), 110, 300, 44, new SKColor(233, 30, 99));
        using var guide = Stroke(new SKColor(200, 200, 210), 3, dashed: true);
        canvas.DrawLine(80, 300, PageWidth - 80, 300, guide);
        // The two guides are 308 apart, seven rows of 44 pixel dots, so they mark the top and
        // bottom of the letters. A new dot size needs a new lower line.
        canvas.DrawLine(80, 608, PageWidth - 80, 608, guide);
        for (var i = 0; i < 3; i++)
        {
            var x = 470 + i * 330f;
            DotFont.Draw(canvas, letter.ToString(), x, 300, 44, new SKColor(170, 170, 180), hollow: true);
            // Must receive the same position and dot size as the letter just drawn, or the start
            // dot misses it.
            StartDotAndArrow(canvas, letter, x, 300, 44);
        }
        for (var i = 0; i < 8; i++) DotFont.Draw(canvas, letter.ToString(), 110 + i * 165, 700, 16, new SKColor(190, 190, 200), hollow: true);
    }

    private static void StartDotAndArrow(SKCanvas canvas, char letter, float x, float y, float dot)
    {
        var rows = DotFont.Glyph(letter);
        // A character without a glyph gets no dot or arrow.
        if (rows == null) return;
        // Scans from the top row down and left to right, and returns at the first filled dot, so
        // that dot is where tracing starts.
        for (var r = 0; r < rows.Length; r++)
        for (var c = 0; c < rows[r].Length; c++)
        {
            if (rows[r][c] != '#') continue;
            var cx = x + c * dot + dot / 2;
            var cy = y + r * dot + dot / 2;
            // The first stroke runs down when the dot below is part of the letter, else across.
            var (dx, dy) = r + 1 < rows.Length && rows[r + 1][c] == '#' ? (0f, 1f)
                : c + 1 < rows[r].Length && rows[r][c + 1] == '#' ? (1f, 0f)
                : c > 0 && r + 1 < rows.Length && rows[r + 1][c - 1] == '#' ? (-0.7f, 0.7f) : (0.7f, 0.7f);
            using var green = Fill(new SKColor(46, 160, 90));
            canvas.DrawCircle(cx, cy, dot * 0.42f, green);
            using var arrow = Stroke(new SKColor(46, 160, 90), 6);
            // The arrow stands beside the stroke so it does not hide the dots to trace.
            var (ox, oy) = dy > 0.5f ? (-dot * 0.9f, 0f) : (0f, -dot * 0.9f);
            var sx = cx + ox; var sy = cy + oy;
            // The arrow is two dots long, 88 pixels for the large letters.
            var ex = sx + dx * dot * 2; var ey = sy + dy * dot * 2;
            canvas.DrawLine(sx, sy, ex, ey, arrow);
            // The two barbs go 18 back along the arrow and 14 to either side. For an arrow
            // pointing down they end at (ex - 14, ey - 18) and (ex + 14, ey - 18).
            canvas.DrawLine(ex, ey, ex - dx * 18 - dy * 14, ey - dy * 18 + dx * 14, arrow);
            canvas.DrawLine(ex, ey, ex - dx * 18 + dy * 14, ey - dy * 18 - dx * 14, arrow);
            return;
        }
    }

    // ---- Math ----------------------------------------------------------------------------------

    /// <summary>Boxes of things to count, each over a row of numbers that holds the right one.</summary>
    private static void CountAndCircle(SKCanvas canvas, PagePlan plan, SKColor accent, Random random)
    {
        // Counts and Choices are read with the same index, so a plan of this kind needs one set of
        // choices for every box.
        var boxes = plan.Counts.Length;
        var width = boxes == 2 ? 560f : 420f;
        // Shares the space left between 60 pixel margins among the gaps, one more than there are
        // boxes. Three boxes leave 140 over four gaps, 35 each; two leave 280 over three, about
        // 93.
        var gap = (PageWidth - 120 - boxes * width) / (boxes - 1 + 2);
        using var frame = Stroke(accent, 6);
        using var star = Fill(new SKColor(255, 193, 7));
        using var edge = Stroke(Ink, 4);
        for (var b = 0; b < boxes; b++)
        {
            var left = 60 + gap + b * (width + gap);
            canvas.DrawRoundRect(left, 230, width, 420, 30, 30, frame);
            var count = plan.Counts[b];
            // Picks this box's own shape or the next one, with one random draw per box; neighbours
            // may end up alike.
            var shape = (b + random.Next(2)) % 3;
            var cell = MathF.Min((width - 40) / 3, 380f / 3);
            for (var i = 0; i < count; i++)
            {
                // The last term centres the three columns when the box is wider than the grid: 70
                // pixels in a box of 560, none in one of 420.
                var cx = left + 20 + cell * (i % 3 + 0.5f) + (width - 40 - 3 * cell) / 2;
                // Integer division gives the row. The ninth item sits at about y 567, inside the
                // box ending at 650; a tenth would start a fourth row at about 693, outside it.
                var cy = 250 + cell * (i / 3 + 0.5f);
                var r = cell * 0.36f;
                if (shape == 0) { using var p = StarPath(cx, cy, r, r * 0.45f, 5); canvas.DrawPath(p, star); canvas.DrawPath(p, edge); }
                else if (shape == 1) { canvas.DrawCircle(cx, cy, r * 0.85f, star); canvas.DrawCircle(cx, cy, r * 0.85f, edge); }
                else { canvas.DrawRect(cx - r * 0.8f, cy - r * 0.8f, r * 1.6f, r * 1.6f, star); canvas.DrawRect(cx - r * 0.8f, cy - r * 0.8f, r * 1.6f, r * 1.6f, edge); }
            }
            var choices = plan.Choices[b];
            for (var k = 0; k < choices.Length; k++)
                DotFont.DrawCentered(canvas, choices[k].ToString(System.Globalization.CultureInfo.InvariantCulture), left + width * (k + 0.5f) / choices.Length, 690, 10, Ink);
        }
    }

    /// <summary>A row of star outlines; the task says how many to colour.</summary>
    private static void ColourStars(SKCanvas canvas, int total)
    {
        using var edge = Stroke(Ink, 6);
        var perRow = Math.Min(5, total);
        for (var i = 0; i < total; i++)
        {
            var row = i / perRow;
            // The last row may be shorter and is centred by its own length: of 7 stars, 5 fill the
            // first row and the other 2 stand at x 645 and 875.
            var inRow = Math.Min(perRow, total - row * perRow);
            var cx = PageWidth / 2f + (i % perRow - (inRow - 1) / 2f) * 230;
            var cy = 390 + row * 250;
            using var p = StarPath(cx, cy, 95, 42, 5);
            canvas.DrawPath(p, edge);
        }
    }

    // ---- STEAM ---------------------------------------------------------------------------------

    private static void MatchShapes(SKCanvas canvas, Random random)
    {
        var shapes = new[] { 0, 1, 2, 3 };
        // Shuffles by sorting on random keys, which OrderBy computes once per element. The shapes
        // are all kept, so everything on the left has exactly one partner, though a shuffle can
        // leave some straight across.
        var right = shapes.OrderBy(_ => random.Next()).ToArray();
        SKColor[] colors = [new(3, 169, 244), new(255, 87, 34), new(139, 195, 74), new(156, 39, 176)];
        using var dot = Fill(Ink);
        for (var i = 0; i < 4; i++)
        {
            var y = 300 + i * 150f;
            using (var fill = Fill(colors[shapes[i]])) DrawShape(canvas, shapes[i], 300, y, 55, fill);
            using (var outline = Stroke(Ink, 6, dashed: true)) DrawShape(canvas, right[i], 1220, y, 55, outline);
            // The two dots are the ends for the child's line, placed just inside the pictures on
            // both sides.
            canvas.DrawCircle(420, y, 12, dot);
            canvas.DrawCircle(1100, y, 12, dot);
        }
    }

    /// <summary>Coloured blobs on the left, the same colours on different shapes on the right, in another order.</summary>
    private static void MatchColours(SKCanvas canvas, Random random)
    {
        SKColor[] colors = [new(229, 57, 53), new(30, 136, 229), new(67, 160, 71), new(253, 216, 53)];
        var order = Enumerable.Range(0, 4).OrderBy(_ => random.Next()).ToArray();
        using var dot = Fill(Ink);
        using var edge = Stroke(Ink, 4);
        for (var i = 0; i < 4; i++)
        {
            var y = 300 + i * 150f;
            using (var fill = Fill(colors[i])) canvas.DrawCircle(300, y, 55, fill);
            canvas.DrawCircle(300, y, 55, edge);
            // The colour comes from the shuffled order but the shape from the row, giving square,
            // triangle, star and circle downwards. Shape therefore gives no clue to the match.
            using (var fill = Fill(colors[order[i]])) DrawShape(canvas, (i + 1) % 4, 1220, y, 55, fill);
            DrawShape(canvas, (i + 1) % 4, 1220, y, 55, edge);
            canvas.DrawCircle(420, y, 12, dot);
            canvas.DrawCircle(1100, y, 12, dot);
        }
    }

    /// <summary>
    /// Shape numbers are 0 circle, 1 square, 2 triangle and anything else a star. The paint decides
    /// between filled and outlined, and r is half the size, so the shapes can replace one another
    /// at the same spot.
    /// </summary>
    private static void DrawShape(SKCanvas canvas, int shape, float cx, float cy, float r, SKPaint paint)
    {
        switch (shape)
        {
            case 0: canvas.DrawCircle(cx, cy, r, paint); break;
            case 1: canvas.DrawRect(cx - r, cy - r, 2 * r, 2 * r, paint); break;
            case 2:
                using (var tri = new SKPath())
                {
                    tri.MoveTo(cx, cy - r); tri.LineTo(cx + r, cy + r * 0.8f); tri.LineTo(cx - r, cy + r * 0.8f); tri.Close();
                    canvas.DrawPath(tri, paint);
                }
                break;
            default:
                using (var s = StarPath(cx, cy, r, r * 0.45f, 5)) canvas.DrawPath(s, paint);
                break;
        }
    }

    // ---- Chinese -------------------------------------------------------------------------------

    /// <summary>Four writing boxes: strokes to trace, or (by yourself) a small model in the corner and room to write.</summary>
    private static void Strokes(SKCanvas canvas, bool model)
    {
        using var grid = Stroke(new SKColor(244, 67, 54), 5);
        using var guide = Stroke(new SKColor(244, 67, 54, 110), 3, dashed: true);
        using var trace = Stroke(new SKColor(185, 185, 195), 22, dashed: true);
        using var small = Stroke(Ink, 6);
        for (var b = 0; b < 4; b++)
        {
            // Four boxes of 280 at steps of 330 leave 50 between them and end at 1400.
            float x = 130 + b * 330, y = 300, s = 280;
            canvas.DrawRect(x, y, s, s, grid);
            canvas.DrawLine(x, y + s / 2, x + s, y + s / 2, guide);
            canvas.DrawLine(x + s / 2, y, x + s / 2, y + s, guide);
            // One stroke per box: level, upright, falling to the left and falling to the right.
            // The first pair is where the stroke begins.
            var (x0, y0, x1, y1) = (b % 4) switch
            {
                0 => (x + 40, y + s / 2, x + s - 40, y + s / 2),
                1 => (x + s / 2, y + 40, x + s / 2, y + s - 40),
                2 => (x + s - 60, y + 50, x + 60, y + s - 50),
                _ => (x + 70, y + 70, x + s - 50, y + s - 50),
            };
            // The model is the same stroke at a fifth of its size, moved to start 70 above the box
            // so the writing space stays empty. In the first box the level stroke runs from (138,
            // 258) to (178, 258).
            if (!model) canvas.DrawLine(x0, y0, x1, y1, trace);
            else canvas.DrawLine(x + (x0 - x) * 0.2f, y - 70 + (y0 - y) * 0.2f, x + (x1 - x) * 0.2f, y - 70 + (y1 - y) * 0.2f, small);
        }
        DotFont.DrawCentered(canvas, "SAY EACH STROKE ALOUD", PageWidth / 2f, 680, 6, Ink);
    }
}
