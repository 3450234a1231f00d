using Pelomar.SchoolServer.Demo;
using SkiaSharp;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The demo school's worksheet pages: varied by level and topic, right for what the recordings say, and inside their frame.</summary>
public sealed class DemoPagesTests
{
    private static int Pages(int level, int unit) => 3 + (level + unit) % 3;

    [Fact]
    public void A_themes_page_changes_with_the_level_and_the_topic()
    {
        for (var unit = 1; unit <= 5; unit++)
        {
            var byLevel = Enumerable.Range(0, 7).Select(l => DemoImages.Plan(1, l, unit, 1).Kind).ToArray();
            Assert.True(byLevel.Distinct().Count() >= 3, $"unit {unit}: {string.Join(", ", byLevel)}");
        }
        var byUnit = Enumerable.Range(1, 5).Select(u => DemoImages.Plan(1, 2, u, 1).Kind).ToArray();
        Assert.Equal(5, byUnit.Distinct().Count());
    }

    [Fact]
    public void Counting_pages_offer_the_right_answer_among_the_numbers_and_the_items_fit()
    {
        for (var level = 0; level <= 6; level++)
        for (var unit = 1; unit <= 5; unit++)
        for (var page = 1; page <= Pages(level, unit); page++)
        {
            var plan = DemoImages.Plan(3, level, unit, page);
            Assert.NotEmpty(plan.Counts);
            foreach (var (count, choices) in plan.Counts.Zip(plan.Choices))
            {
                Assert.InRange(count, 1, DemoImages.MaxItemsInABox);
                if (choices.Length > 0) Assert.Contains(count, choices);
            }
        }
    }

    [Theory]
    [InlineData(1, 3, "COLOUR")]          // "Colour the picture..."
    [InlineData(1, 4, "DRAW YOURSELF")]   // "Now draw yourself!"
    [InlineData(2, 3, "START AT THE DOT")] // "Start at the dot and follow the arrows."
    [InlineData(3, 3, "CIRCLE")]          // "Count the things in each box, then draw a circle around the right number."
    [InlineData(3, 4, "COLOUR")]          // "Count again, and colour the right number of shapes."
    [InlineData(4, 3, "MATCH")]           // "Match the pictures..."
    [InlineData(4, 4, "SAME COLOUR")]     // "Match the colours..."
    [InlineData(5, 3, "TRACE")]           // "Trace the strokes..."
    [InlineData(5, 4, "BY YOURSELF")]     // "Write the strokes by yourself."
    public void The_pages_with_recordings_show_what_the_recording_asks_for(int category, int page, string task)
    {
        var plan = DemoImages.Plan(category, 3, 1, page);
        Assert.Contains(task, plan.Task);
        if (category == 2) Assert.True(plan.StartDots, "tracing pages carry start dots and arrows");
    }

    [Fact]
    public void Every_page_keeps_its_drawing_inside_the_frame()
    {
        var outside = new List<string>();
        Parallel.For(1, 6, category =>
        {
            for (var level = 0; level <= 6; level++)
            for (var unit = 1; unit <= 5; unit++)
            for (var page = 1; page <= Pages(level, unit); page++)
            {
                using var bitmap = SKBitmap.Decode(DemoImages.Render(DemoImages.PageRecipe(category, level, unit, page, Pages(level, unit))));
                // Between the coloured band and the footer, nothing but white lies outside the frame's line.
                for (var y = 110; y < 900; y += 3)
                foreach (var x in new[] { 2, 10, 16, DemoImages.PageWidth - 17, DemoImages.PageWidth - 11, DemoImages.PageWidth - 3 })
                {
                    var c = bitmap.GetPixel(x, y);
                    if (c.Red < 200 || c.Green < 200 || c.Blue < 200)
                    {
                        lock (outside) outside.Add($"{category}/{level}/{unit} page {page} at ({x}, {y}): {c}");
                        goto next;
                    }
                }
                next:;
            }
        });
        Assert.Empty(outside);
    }
}
