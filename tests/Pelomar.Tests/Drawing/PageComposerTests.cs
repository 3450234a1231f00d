using Pelomar.Drawing.Screen;
using Pelomar.Engine;

namespace Pelomar.Tests.Drawing;

/// <summary>The handed-in picture of a page whose picture is read again from its file, as when its pixels are only on the GPU.</summary>
public sealed class PageComposerTests
{
    [Fact]
    public void A_page_read_again_from_its_file_hands_in_the_same_picture_with_its_printed_lines_over_the_brush()
    {
        int w = PageComposer.Width, h = PageComposer.Height;
        var page = new Texture2D(w, h);
        page.Fill(new Color32(250, 245, 235));
        for (var x = 100; x < 900; x++) page.SetPixel(x, 400, new Color32(20, 30, 40));
        var png = PngWriter.Encode(page.Data, w, h, 4, bottomUp: true);
        var brush = new byte[w * h * 4];
        for (var i = 0; i < brush.Length; i += 4) (brush[i], brush[i + 3]) = (200, 255);

        var held = PageComposer.Compose(PageComposer.Complete(new PageComposer.Layers(page, brush, null, null, [])));
        var read = PageComposer.Compose(PageComposer.Complete(new PageComposer.Layers(null, brush, null, null, [], () => png)));

        Assert.True(held.Data.AsSpan().SequenceEqual(read.Data));
        Assert.Equal(new Color32(20, 30, 40), read.GetPixel(500, 400)); // the printed line over the brush
        Assert.Equal(new Color32(200, 0, 0), read.GetPixel(500, 600)); // the brush over the paper
    }
}
