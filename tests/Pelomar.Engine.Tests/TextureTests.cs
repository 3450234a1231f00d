/*
 * Tests Texture2D's pixel access and change tracking, and ImageCodec's PNG encoding and decoding.
 * Written pixels are first only marked dirty; Apply hands the marked rectangle over, and
 * TakePendingUpload, called by a test or on the way to a draw, collects and empties it. Most
 * expected rectangles are the bounding box of several writes. Later tests cover the known-clear
 * state, which lets a clearing fill touch only what was written, and the release of pixels once
 * they are uploaded.
 */
using Pelomar.Engine;

namespace Pelomar.Engine.Tests;

public sealed class TextureTests
{
    [Fact]
    public void Block_writes_mark_a_dirty_rect_that_apply_hands_to_the_next_upload()
    {
        using var t = new EngineTestHost();
        var tex = new Texture2D(100, 80);
        t.Show(r =>
        {
            var o = new SceneObject("Canvas", r) { Size = new System.Numerics.Vector2(100, 80) };
            o.AddComponent<Image>().Sprite = new Sprite(tex);
        });
        Assert.Equal(new PixelRect(0, 0, 100, 80), t.Backend.Uploads.Single().Rect); // first draw uploads all
        t.Backend.Uploads.Clear();

        var red = new Color32(255, 0, 0);
        tex.SetPixels(10, 20, 3, 2, Enumerable.Repeat(red, 6).ToArray());
        tex.SetPixel(50, 5, red);
        t.Host.RunFrame();
        Assert.Empty(t.Backend.Uploads); // nothing shows before apply
        tex.Apply();
        t.Host.RunFrame();
        // One box covers both writes: columns 10 to 50 are 41 wide and rows 5 to 21 are 17 high.
        Assert.Equal(new PixelRect(10, 5, 41, 17), t.Backend.Uploads.Single().Rect);
        t.Backend.Uploads.Clear();
        // The upload used up the pending rectangle, so an unchanged texture is not sent again.
        t.Host.RunFrame();
        Assert.Empty(t.Backend.Uploads);
    }

    [Fact]
    public void Blocks_run_row_by_row_from_the_bottom_and_must_lie_inside()
    {
        var tex = new Texture2D(4, 3);
        // The red value is the index in the block, so a misplaced pixel shows where it came from.
        var block = Enumerable.Range(0, 6).Select(i => new Color32((byte)i, 0, 0)).ToArray();
        tex.SetPixels(1, 1, 3, 2, block);
        Assert.Equal(new Color32(0, 0, 0), tex.GetPixel(1, 1));
        Assert.Equal(new Color32(2, 0, 0), tex.GetPixel(3, 1));
        // The block is 3 wide, so index 3 starts its second row, one row higher in the texture.
        Assert.Equal(new Color32(3, 0, 0), tex.GetPixel(1, 2));
        Assert.Equal(block, tex.GetPixels(1, 1, 3, 2));
        Assert.Equal(Color32.Clear, tex.GetPixel(4, 0)); // outside reads clear
        tex.SetPixel(-1, 0, Color32.White);              // outside writes nothing
        // Columns 2 to 4 would pass the width of 4. Unlike single pixels, blocks that reach
        // outside are refused rather than clipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixels(2, 2, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixels(-1, 0, 1, 1, block));
        // The area fits, but it needs 12 colours and the block has 6. Assert.Throws wants the
        // exact type, so the out-of-range exception would not do here.
        Assert.Throws<ArgumentException>(() => tex.SetPixels(0, 0, 4, 3, block));
        var all = tex.GetPixels32();
        Assert.Equal(12, all.Length);
        var copy = new Texture2D(4, 3);
        copy.SetPixels32(all);
        Assert.Equal(tex.Data, copy.Data);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Png_round_trip_keeps_every_pixel_and_the_row_order(TextureFormat format)
    {
        var tex = new Texture2D(37, 23, format);
        var rng = new Random(5);
        // Random bytes give partly transparent pixels too, so colours altered by premultiplied
        // alpha would show up in the comparison.
        rng.NextBytes(tex.Data);
        tex.SetPixel(0, 0, new Color32(1, 2, 3, 4)); // bottom-left
        var png = ImageCodec.EncodePng(tex);
        var back = ImageCodec.Decode(png)!;
        Assert.Equal((37, 23), (back.Width, back.Height));
        for (var y = 0; y < 23; y++)
            for (var x = 0; x < 37; x++)
            {
                var a = tex.GetPixel(x, y);
                // RGB24 stores no alpha, so its pixels come back opaque.
                Assert.Equal(format == TextureFormat.RGB24 ? a with { A = 255 } : a, back.GetPixel(x, y));
            }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void Bytes_that_are_not_an_image_decode_to_null(byte[] bytes) => Assert.Null(ImageCodec.Decode(bytes));

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Fill_sets_every_pixel_to_the_colour_and_marks_the_whole_texture(TextureFormat format)
    {
        var tex = new Texture2D(5, 3, format);
        new Random(2).NextBytes(tex.Data);
        var c = new Color32(10, 20, 30, 40);
        tex.Fill(c);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 5; x++)
                Assert.Equal(format == TextureFormat.RGB24 ? c with { A = 255 } : c, tex.GetPixel(x, y));
        // Drops what was already waiting since the texture was made. The fill's own mark is handed
        // over only by Apply, so the rectangle taken afterwards comes from the fill.
        tex.TakePendingUpload();
        tex.Apply();
        Assert.Equal(new PixelRect(0, 0, 5, 3), tex.TakePendingUpload());
    }

    [Fact]
    public async Task Decoding_off_the_main_thread_reads_and_decodes_on_a_worker_and_gives_null_for_what_is_not_an_image()
    {
        var tex = new Texture2D(6, 4);
        tex.SetPixel(1, 0, new Color32(200, 100, 50, 255));
        var png = ImageCodec.EncodePng(tex);
        var caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's thread, so the check also fails if the read delegate never runs.
        var readOn = caller;
        var back = await ImageCodec.DecodeAsync(() => { readOn = Environment.CurrentManagedThreadId; return png; });
        Assert.NotEqual(caller, readOn);
        Assert.Equal(new Color32(200, 100, 50, 255), back!.GetPixel(1, 0));
        Assert.Null(await ImageCodec.DecodeAsync(() => null));
        Assert.Null(await ImageCodec.DecodeAsync(() => [1, 2, 3]));
        // An exception thrown while reading turns into null, the same as bytes that don't decode.
        Assert.Null(await ImageCodec.DecodeAsync(() => throw new IOException("gone")));
    }

    [Fact]
    public void A_clear_texture_stays_clear_until_written_and_a_transparent_fill_makes_it_clear_again()
    {
        var tex = Texture2D.CreateClear(8, 4);
        Assert.True(tex.IsClear);
        Assert.All(tex.Data, b => Assert.Equal(0, b));
        tex.Fill(Color32.Clear);
        Assert.True(tex.IsClear);
        tex.SetPixel(2, 1, new Color32(9, 9, 9, 255));
        Assert.False(tex.IsClear);
        tex.Fill(Color32.Clear);
        Assert.True(tex.IsClear);
        Assert.Equal(Color32.Clear, tex.GetPixel(2, 1));
        tex.Data[5] = 7;
        // Writing to Data directly goes unnoticed by the texture, so the caller has to mark the
        // area. At four bytes a pixel, byte 5 belongs to pixel (1, 0).
        tex.MarkDirty(new PixelRect(1, 0, 1, 1));
        Assert.False(tex.IsClear);
        // Even an alpha of 1 ends the clear state; only a fully transparent fill keeps or restores
        // it.
        tex.Fill(new Color32(0, 0, 0, 1));
        Assert.False(tex.IsClear);
        // A texture made any other way is not known to be clear, whatever its pixels.
        Assert.False(new Texture2D(2, 2).IsClear);
    }

    [Fact]
    public void Clearing_a_clear_made_texture_clears_what_was_written_and_uploads_only_that()
    {
        var tex = Texture2D.CreateClear(16, 8);
        tex.TakePendingUpload();
        tex.SetPixels(3, 2, 2, 2, [new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 9, 9, 9), new Color32(255, 0, 0, 255)]);
        tex.SetPixel(10, 6, new Color32(0, 255, 0, 255));
        tex.Apply();
        // Empties the pending upload, so the rectangle checked below can come only from the
        // clearing fill.
        tex.TakePendingUpload();
        tex.Fill(Color32.Clear);
        tex.Apply();
        Assert.All(tex.Data, b => Assert.Equal(0, b));
        // The written areas span columns 3 to 10 and rows 2 to 6, hence 8 x 5; the rest was known
        // to be clear and is not sent again.
        Assert.Equal(new PixelRect(3, 2, 8, 5), tex.TakePendingUpload());
        // After a fill with a colour nothing is known of, clearing clears the whole texture again.
        tex.Fill(new Color32(7, 7, 7, 7));
        tex.Fill(Color32.Clear);
        Assert.All(tex.Data, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Pixels_asked_to_go_once_uploaded_go_only_when_a_gpu_copy_holds_every_change()
    {
        var tex = new Texture2D(4, 2);
        tex.ReleasePixelsOnceUploaded();
        Assert.False(tex.PixelsReleased); // no GPU copy yet: a backend drawing from the pixels never makes one

        // Any object stored as the handle counts as a GPU copy, so no real backend is needed.
        tex.BackendHandle = new object();
        tex.TakePendingUpload();
        // This change arrives after the earlier upload was taken, so the Uploaded call below
        // doesn't cover it. Releasing the pixels then would lose it.
        tex.SetPixel(1, 1, Color32.Black);
        tex.Apply();
        tex.Uploaded();
        Assert.False(tex.PixelsReleased); // a change still waits for its upload

        tex.TakePendingUpload();
        tex.Uploaded();
        // Nothing is pending any more, so the earlier request takes effect without being repeated,
        // and Data becomes empty.
        Assert.True(tex.PixelsReleased);
        Assert.Empty(tex.Data);
    }
}
