/*
 * Checks that DrawingSettings writes pen width and colour into the static fields of Drawable and
 * words its labels to match, and that ColorF turns float channels into bytes.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Tests.Drawing;

public sealed class DrawingSettingsTests
{
    [Fact]
    public void Settings_set_the_shared_pen_and_their_labels()
    {
        using var rig = new CanvasRig();
        var o = new SceneObject("Settings");
        var s = o.AddComponent<DrawingSettings>();
        s.width_text = new SceneObject("W", o).AddComponent<Label>();
        s.trans_text = new SceneObject("T", o).AddComponent<Label>();
        // The fraction is cut off, not rounded: 7.9 gives 7.
        s.SetMarkerWidth(7.9f);
        Assert.Equal(7, Drawable.Pen_Width);
        Assert.Equal("(7)Pen Width", s.width_text.Text);
        s.SetTransparency(0.5f);
        Assert.Equal("(50%)Transparency", s.trans_text.Text);
        // Choosing a colour keeps the transparency set before it, hence alpha 0.5.
        s.SetMarkerRed();
        Assert.Equal(new ColorF(1, 0, 0, 0.5f), Drawable.Pen_Colour);
        s.SetEraser();
        Assert.Equal(new Color32(255, 255, 255, 0), Drawable.Pen_Colour.ToColor32());
    }

    /// <summary>
    /// 0.5 * 255 = 127.5 goes up to 128; values outside 0 to 1 are clamped, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0.502f, 128)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(float.NaN, 0)]
    public void Float_channels_round_to_bytes(float v, byte expected) => Assert.Equal(expected, ColorF.ToByte(v));
}
