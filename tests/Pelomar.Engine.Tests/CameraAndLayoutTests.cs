/*
 * Checks the camera's mapping between window pixels and layout units, and the line breaking of
 * text. Each theory row is a self-contained case: the first theory maps a pixel to the layout and
 * back again, the second lays out a string with the headless backend's advances and compares the
 * text of each line.
 */
using System.Numerics;
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

public sealed class CameraAndLayoutTests
{
    /// <summary>
    /// Layout units have their origin at the viewport's centre. At 1200 x 900 the viewport is 675
    /// px high and starts at 112.5, so pixel y 112.5 is -540 and 787.5 is 540.
    /// </summary>
    [Theory]
    // 16:9: the layout fills the window.
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, 960f, 540f, 0f, 0f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, 0f, 0f, -960f, -540f)]
    // 4:3 letterboxed (bands above and below): the viewport's bottom-left corner is the layout's.
    [InlineData(1200, 900, 0f, 0.125f, 1f, 0.75f, 0f, 112.5f, -960f, -540f)]
    [InlineData(1200, 900, 0f, 0.125f, 1f, 0.75f, 600f, 450f, 0f, 0f)]
    [InlineData(1200, 900, 0f, 0.125f, 1f, 0.75f, 1200f, 787.5f, 960f, 540f)]
    // 2:1 pillarboxed (bands left and right).
    [InlineData(2000, 1000, 0.0555556f, 0f, 0.8888889f, 1f, 111.1111f, 0f, -960f, -540f)]
    [InlineData(2000, 1000, 0.0555556f, 0f, 0.8888889f, 1f, 1000f, 500f, 0f, 0f)]
    public void Screen_to_world_goes_through_the_viewport(int w, int h, float vx, float vy, float vw, float vh, float sx, float sy, float wx, float wy)
    {
        var cam = new Camera(() => (w, h)) { Viewport = (vx, vy, vw, vh) };
        var world = cam.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 1);
        Assert.Equal(wy, world.Y, 1);
        var back = cam.WorldToScreen(world);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
    }

    [Theory]
    [InlineData("hello world", 120f, new[] { "hello", "world" })]
    [InlineData("hello world", 1000f, new[] { "hello world" })]
    [InlineData("a\nb", 1000f, new[] { "a", "b" })]
    [InlineData("abcdefghij", 60f, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("王小明王小明", 120f, new[] { "王小明", "王小明" })]
    [InlineData("Hi 王小明", 100f, new[] { "Hi 王", "小明" })]
    [InlineData("a\ud800b", 1000f, new[] { "a\ud800b" })]
    public void Text_breaks_at_spaces_between_ideographs_and_inside_over_long_words(string text, float width, string[] expected)
    {
        // Headless advances at size 40: 20 for Latin, 40 for ideographs.
        var backend = new HeadlessBackend();
        // A line may fill the width exactly: "abc" is 3 x 20 = 60 and stays whole at width 60.
        var lines = TextLayout.Layout(text, 40, width, true, backend.MeasureAdvance);
        // Start and Length index the source string, so the space or newline at a break belongs to
        // no line.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)).ToArray());
        Assert.All(lines, l => Assert.True(l.Width <= width + 0.01f));
    }
}
