/*
 * Drives the photo gallery in a test rig through loading, paging, zooming and settling after a
 * swipe. Open signs in, picks project 4 with a given page count and lets the caller prepare files
 * or state before the screen loads. A test then queues wheel, touch or key input and runs frames
 * so that the gallery takes it in, and reads back the scale, photo positions and scroll offset.
 * WritePhoto writes into the same project 4 that Open selects, so the two must stay in step.
 */
using System.Numerics;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Tests.Screens;

public class GallerySceneTests
{
    /// <summary>
    /// The prepare step runs after the project is chosen and before the screen opens, so what it
    /// writes is there when the gallery loads. The caller owns the returned rig and has to dispose
    /// it.
    /// </summary>
    private static (ScreenRig Rig, GallerySceneController Gallery) Open(int pages, Action<ScreenRig>? prepare = null)
    {
        var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.Users.selected_project_id = 4;
        rig.Users.num_of_pages = pages;
        prepare?.Invoke(rig);
        rig.Open("GalleryScene");
        return (rig, rig.Root.GetComponentInChildren<GallerySceneController>()!);
    }

    /// <summary>
    /// The tests count photos from 1. The folder is created first because WriteAllBytes does not
    /// make missing directories.
    /// </summary>
    private static void WritePhoto(ScreenRig rig, int index, byte[] bytes)
    {
        var path = rig.Users.getExperientialProjectFilePath(4, index);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Three pages cover a good PNG, four bytes that do not decode and a file that is not there.
    /// Offsets start at one spacing, not at zero: photo 1 lies 1920 from PhotoOrigin and photo 3
    /// lies 3 x 1920 = 5760 from it.
    /// </summary>
    [Fact]
    public void Photos_sit_1920_apart_and_an_unreadable_one_shows_the_placeholder()
    {
        var (rig, gallery) = Open(3, r =>
        {
            var t = new Texture2D(64, 36);
            WritePhoto(r, 1, ImageCodec.EncodePng(t));
            WritePhoto(r, 2, [1, 2, 3, 4]);   // not an image; photo 3 is missing altogether
        });
        using var _ = rig;
        var content = gallery.scroll_view_content_go!;
        Assert.Equal([1920f, 3840f, 5760f], gallery.Photos.Select(p => p.LocalPosition.X - gallery.PhotoOrigin));
        Assert.All(gallery.Photos, p => Assert.Same(content, p.Parent));
        Assert.Equal([false, true, true], gallery.Photos.Select(p => p.Find("Missing")!.ActiveSelf));
        Assert.NotNull(gallery.Photos[0].GetComponent<Image>()!.Sprite);
        // Photo 1 is in the middle of the view at the start.
        Assert.Equal(0, gallery.Photos[0].WorldPosition.X, 2);
    }

    [Fact]
    public void The_wheel_and_a_two_finger_pinch_zoom_within_one_and_four()
    {
        var (rig, gallery) = Open(2);
        using var _ = rig;
        Assert.Equal(1, gallery.scale);
        rig.Backend.QueueInput(i => i.Wheel = 5);              // five notches: +0.5
        rig.App.RunFrames(1);
        Assert.Equal(1.5f, gallery.scale, 4);
        Assert.Equal(new Vector3(1.5f), gallery.scroll_view_content_go!.LocalScale);
        // Thirty notches back are worth -3.0, which would take 1.5 to -1.5, so the lower limit of
        // 1 has to hold.
        rig.Backend.QueueInput(i => i.Wheel = -30);
        rig.App.RunFrames(1);
        Assert.Equal(1f, gallery.scale);

        // Two fingers moving 100 pixels further apart in one frame zoom by 1.
        Pinch(rig, 500, 600);
        Assert.Equal(2f, gallery.scale, 4);
        // Spreading by 1000 pixels would add 10, so the scale stops at 4; the reverse move then
        // stops at 1.
        Pinch(rig, 100, 1100);
        Assert.Equal(4f, gallery.scale);
        Pinch(rig, 1100, 100);
        Assert.Equal(1f, gallery.scale);

        // One finger or three never zoom.
        rig.Backend.QueueInput(i => i.Touches.Add(new Touch(0, new Vector2(900, 500), new Vector2(80, 0), TouchPhase.Moved)));
        rig.App.RunFrames(1);
        rig.Backend.QueueInput(i =>
        {
            // Finger f moves by 60 x f, so the first two part by 60 pixels; read as a pinch, that
            // would raise the scale to 1.6.
            for (var f = 0; f < 3; f++) i.Touches.Add(new Touch(f, new Vector2(500 + 300 * f, 500), new Vector2(60 * f, 0), TouchPhase.Moved));
        });
        rig.App.RunFrames(1);
        Assert.Equal(1f, gallery.scale);
    }

    [Fact]
    public void Arrows_page_between_photos_and_back_goes_home()
    {
        var (rig, gallery) = Open(3);
        using var _ = rig;
        var scroll = rig.Get<ScrollView>("Canvas/Scroll View");
        Assert.False(rig.Find("Canvas/Previous_Button").ActiveSelf);
        rig.Tap("Canvas/Next_Button");
        Assert.Equal(1920f, scroll.ScrollOffset.X, 1);
        Assert.Equal(0, gallery.Photos[1].WorldPosition.X, 1);
        // The right arrow key does the work of the Next button, here from photo 2 to photo 3, the
        // last one, where Next is hidden.
        rig.Backend.PressKey(Key.Right);
        rig.App.RunFrames(2);
        Assert.Equal(3840f, scroll.ScrollOffset.X, 1);
        Assert.False(rig.Find("Canvas/Next_Button").ActiveSelf);
        rig.Tap("Canvas/Previous_Button");
        Assert.Equal(1920f, scroll.ScrollOffset.X, 1);
        rig.Tap("Canvas/Back_Button");
        rig.WaitForScreen("WorksheetCategoryScene");
    }

    /// <summary>Two touches about the middle of the window whose distance goes from one value to another in one frame.</summary>
    private static void Pinch(ScreenRig rig, float from, float to)
    {
        // The positions are where the fingers end and the deltas lead there. From 500 to 600, move
        // is 50: the fingers end at 660 and 1260, having come from 710 and 1210, which are 500
        // apart.
        rig.Backend.QueueInput(i =>
        {
            var move = (to - from) / 2;
            i.Touches.Add(new Touch(0, new Vector2(960 - to / 2, 500), new Vector2(-move, 0), TouchPhase.Moved));
            i.Touches.Add(new Touch(1, new Vector2(960 + to / 2, 500), new Vector2(move, 0), TouchPhase.Moved));
        });
        rig.App.RunFrames(1);
    }

    /// <summary>
    /// Swipe positions are in photo spacings. 1.45 is 2784 units, which is 864 from photo index 1
    /// and 1056 from index 2, so it goes back to 1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1)]
    [InlineData(0.3f, 0)]
    [InlineData(1.45f, 1)]
    [InlineData(1.8f, 2)]
    public void After_a_swipe_the_view_settles_on_the_nearest_photo(float swipedTo, int photo)
    {
        var (rig, gallery) = Open(3);
        using var _ = rig;
        var scroll = rig.Get<ScrollView>("Canvas/Scroll View");
        scroll.ScrollOffset = new Vector2(swipedTo * GallerySceneController.PhotoSpacing, 0);
        rig.Until(() => MathF.Abs(scroll.ScrollOffset.X - photo * GallerySceneController.PhotoSpacing) < 0.5f, "the view settled on photo " + photo, seconds: 5);
        // Thirty more frames show that the view rests there and was not just passing the photo.
        rig.App.RunFrames(30);
        Assert.Equal(photo * GallerySceneController.PhotoSpacing, scroll.ScrollOffset.X, 0.5f);
    }

    [Fact]
    public void The_gallery_shows_the_projects_title_and_a_row_names_the_project()
    {
        var (rig, _) = Open(2, r => r.Users.selected_project_name = "Our garden");
        using var __ = rig;
        Assert.Equal("Our garden", rig.Get<Label>("Canvas/Title/Text").Text);
        Assert.True(rig.Find("Canvas/Title").ActiveSelf);
    }
}
