/*
 * Tests the QR sign-in screen, the decoder and the file-based camera source behind it. In the
 * screen tests a VirtualCamera writes a PNG to a temporary folder and points
 * AppPlatform.Camera.CameraFile at it, then a ScreenRig opens ScanQRScene and runs frames. A code
 * found in the picture, or typed by hand, goes out as lgtoken in update_qr_login; acceptance opens
 * a question, and its right button sends confirm_qr_login and leads to WorksheetCategoryScene.
 * CameraFile is static state shared between tests, so it is set before the screen opens and put
 * back to null at the end. The remaining tests call the controller's static maths, the decoder or
 * the camera classes directly.
 */
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Platform;
using Pelomar.Tests.Services;
using QRCoder;

namespace Pelomar.Tests.Screens;

public class ScanQRSceneTests
{
    /// <summary>
    /// A size above a cap is cut to it and the rest is split evenly: 2560 by 1600 gives x = (2560 -
    /// 1920) / 2 = 320 and y = (1600 - 1080) / 2 = 260. The caps work separately, so 3000 by 900
    /// loses width only.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 320, 260, 1920, 1080)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 800, 0, 0, 1280, 800)]     // a smaller screen: the whole screen, not shifted off it
    [InlineData(3000, 900, 540, 0, 1920, 900)]
    public void Picture_area_is_at_most_1920_by_1080_and_centred(int w, int h, int x, int y, int pw, int ph) =>
        Assert.Equal((x, y, pw, ph), ScanQRSceneController.PictureArea(w, h));

    /// <summary>
    /// The sides are swapped: the width is the screen height cut to 1080 and the height is the
    /// screen width cut to 1920. So 1280 by 800, under both caps, asks for 800 by 1280.
    /// </summary>
    [Theory]
    [InlineData(2560, 1600, 1080, 1920)]
    [InlineData(1280, 800, 800, 1280)]
    public void Capture_size_takes_the_width_from_the_height_cap_and_the_height_from_the_width_cap(int w, int h, int cw, int ch) =>
        Assert.Equal((cw, ch), ScanQRSceneController.CaptureRequest(w, h));

    [Fact]
    public void Focus_colour_cycles_in_six_seconds_between_0_38_and_1()
    {
        // Both ends of the cycle must give the same colour, or the focus frame would jump each
        // time the phase wraps.
        Assert.Equal(ScanQRSceneController.FocusColour(0), ScanQRSceneController.FocusColour(ScanQRSceneController.TwoPi));
        // Red starts at its top, 255, and reaches its bottom half a cycle later: 97 / 255 is 0.38.
        // Green and blue move the other way over the same half, from 136 to 215.
        Assert.Equal(new Color32(255, 136, 136), ScanQRSceneController.FocusColour(0));
        Assert.Equal(new Color32(97, 215, 215), ScanQRSceneController.FocusColour(MathF.PI));
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        using var camera = VirtualCamera.Blank();
        rig.Open("ScanQRScene");
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        // Opening the screen has already run frames, so the phase is set to zero here to make the
        // sums below start from a known point.
        scan.color_delta = 0;
        // 180 passes of 1/60 second are three seconds, half of the six-second cycle, so the phase
        // should have grown by pi.
        for (var i = 0; i < 180; i++) scan.DrawingPass(1 / 60f);
        Assert.Equal(MathF.PI, scan.color_delta, 0.01f);
        for (var i = 0; i < 180; i++) scan.DrawingPass(1 / 60f);
        // Six seconds of passes bring the phase round to where it started (up to rounding).
        var phase = scan.color_delta;
        // Rounding may leave the phase just short of a full turn or just past the wrap near zero,
        // so both ends are accepted.
        Assert.True(phase < 0.02f || phase > ScanQRSceneController.TwoPi - 0.02f, "phase " + phase);
        Assert.InRange(scan.color_delta, 0, ScanQRSceneController.TwoPi);
    }

    [Fact]
    public void A_code_is_registered_confirmed_and_the_screen_goes_home()
    {
        // Covers the whole path with both answers to the question. The two scripted replies give
        // the success code once as a number and once as a string, and the screen must accept
        // either form.
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.On("update_qr_login", """{"code":20000}""");
        rig.On("confirm_qr_login", """{"code":"20000"}""");
        using var camera = VirtualCamera.Showing("lg-7f3a");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.PopOver != null, "the question opened");
        Assert.Equal("Confirm your login to the website", rig.PopOverText);
        // The token sent is the exact text read from the picture; only typed codes are rewritten
        // before sending.
        Assert.Equal("lg-7f3a", (string?)rig.Sent("update_qr_login")[0].Json!["data"]!["lgtoken"]);

        // While the question is open, the code in view starts nothing new.
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        var decodes = 0;
        // The counter grows at each check that finds a decode under way, and the wait ends at the
        // eleventh. This proves that scanning goes on behind the question, so the single request
        // below is not due to a stopped scanner.
        rig.Until(() => { if (scan.is_decoding) decodes++; return decodes > 10; }, "more pictures were decoded");
        Assert.Single(rig.Sent("update_qr_login"));

        // "No" goes back to scanning: the same code is registered again.
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!);
        // The request is recorded before its reply opens the new question, so both are waited for.
        // The repeat comes only after RefusedCodePause, which this wait has to outlast.
        rig.Until(() => rig.Sent("update_qr_login").Count == 2 && rig.PopOver != null, "the code was registered again");
        // PopOver is looked up afresh and returns the newest live dialog, so this presses the
        // second question and not the one already answered.
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        rig.WaitForScreen("WorksheetCategoryScene");
        Assert.Equal("lg-7f3a", (string?)Assert.Single(rig.Sent("confirm_qr_login")).Json!["data"]!["lgtoken"]);
    }

    [Fact]
    public void A_code_seen_while_its_registration_is_in_flight_starts_no_second_one()
    {
        // The first registration is held open by a task that the test completes itself, which
        // keeps the request in flight for as long as the checks need.
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        // Only the first registration waits on the held reply. Later ones, and requests with other
        // keys, get a refusal at once, so the scanning that follows cannot open a question.
        rig.Services.Http.Reply = async r => r.Key == "update_qr_login" && rig.Sent("update_qr_login").Count == 1 ? await reply.Task : ScriptedHandler.Text("""{"code":40900,"data":{"en":"used"}}""");
        using var camera = VirtualCamera.Showing("lg-once");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.Sent("update_qr_login").Count == 1, "the code was registered");
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        var decodes = 0;
        rig.Until(() => { if (scan.is_decoding) decodes++; return decodes > 10; }, "more pictures were decoded");
        Assert.Single(rig.Sent("update_qr_login"));
        // Shows that the one request is still unanswered, so the count above was taken during the
        // flight and not after it.
        Assert.True(scan.IsRegistering);

        // A refusal says so and scanning goes on.
        reply.SetResult(ScriptedHandler.Text("""{"code":"40900","data":{"en":"used"}}"""));
        rig.Until(() => rig.ToastText == "Failed to login with this QR code", "the refusal showed");
        // At least two, not exactly two, because the code stays in view and may be sent again
        // before the count is read.
        rig.Until(() => rig.Sent("update_qr_login").Count >= 2, "scanning went on");
        Assert.Null(rig.PopOver);
    }

    [Fact]
    public void A_refused_code_in_view_is_asked_about_again_only_after_a_pause()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.On("update_qr_login", """{"code":40900,"data":{"en":"used"}}""");
        using var camera = VirtualCamera.Showing("lg-refused");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.ToastText == "Failed to login with this QR code", "the refusal showed");
        // Host time advances with the frames, so the pause is measured on the screen's own clock
        // and not by how fast the test machine runs.
        var refusedAt = rig.Host.Time;
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        var decodes = 0;
        rig.Until(() => { if (scan.is_decoding) decodes++; return decodes > 10; }, "more pictures were decoded");
        // Makes sure the count below is read inside the pause; later than that a second request
        // would be allowed and a count of one would prove nothing.
        Assert.True(rig.Host.Time - refusedAt < ScanQRSceneController.RefusedCodePause);
        Assert.Single(rig.Sent("update_qr_login"));
        rig.Until(() => rig.Sent("update_qr_login").Count == 2, "the code was asked about again after the pause");
        // The second request must not come early. Together with the check above, this pins the
        // repeat to the far side of RefusedCodePause.
        Assert.True(rig.Host.Time - refusedAt >= ScanQRSceneController.RefusedCodePause);
    }

    [Fact]
    public void A_code_answered_No_in_view_is_not_asked_about_again_at_once()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.On("update_qr_login", """{"code":"20000"}""");
        using var camera = VirtualCamera.Showing("lg-declined");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.PopOver != null, "the question opened");
        rig.Tap(rig.PopOver!.Owner.Find("Left_Button")!);
        // Read after the tap, whose frames have already let the question handle its answer.
        // Answering No starts the same pause as a refusal by the server.
        var declinedAt = rig.Host.Time;
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        var decodes = 0;
        rig.Until(() => { if (scan.is_decoding) decodes++; return decodes > 10; }, "more pictures were decoded");
        Assert.True(rig.Host.Time - declinedAt < ScanQRSceneController.RefusedCodePause);
        Assert.Single(rig.Sent("update_qr_login"));
        Assert.Null(rig.PopOver);
    }

    [Fact]
    public void A_refused_completion_keeps_the_screen_scanning()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.On("update_qr_login", """{"code":"20000"}""");
        // Registration succeeds and only the confirmation is refused, so the question opens first
        // and the failure comes after the right button.
        rig.On("confirm_qr_login", """{"code":40900,"data":{"en":"expired"}}""");
        using var camera = VirtualCamera.Showing("lg-late");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.PopOver != null, "the question opened");
        rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
        // This message is shorter than the one for a refused registration. The comparison is
        // exact, so it also tells which of the two steps failed.
        rig.Until(() => rig.ToastText == "Failed to login", "the refusal showed");
        Assert.Equal("ScanQRScene", rig.Host.CurrentScreenName);
    }

    [Fact]
    public void A_camera_that_goes_away_returns_the_screen_to_waiting_and_comes_back_when_it_does()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        using var camera = VirtualCamera.Blank();
        rig.Open("ScanQRScene");
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        var view = rig.Root.GetComponentInChildren<CameraPictureView>()!;
        // The picture must be on show before the camera is unplugged; otherwise the test would
        // only see a screen that never had one.
        rig.Until(() => view.Texture != null, "the picture showed");
        Assert.False(rig.Find("Canvas/No_Camera").ActiveSelf);

        camera.Unplug();
        rig.Until(() => rig.Find("Canvas/No_Camera").ActiveSelf, "the screen waited");
        // Both the controller's texture and the view's must be dropped, or the last picture would
        // stay frozen on the screen.
        Assert.Null(scan.cam_texture);
        Assert.Null(view.Texture);

        camera.PlugIn();
        // The screen looks for a camera once a second, so moving the clock by 1.1 seconds makes
        // the next look due without running all those frames.
        rig.Backend.AdvanceTime(1.1);
        rig.Until(() => view.Texture != null && !rig.Find("Canvas/No_Camera").ActiveSelf, "the picture came back");
    }

    [Fact]
    public void While_no_camera_is_open_the_screen_looks_again_once_a_second()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        using var camera = VirtualCamera.Blank();
        // Unplugged before the screen opens, so the first look finds nothing and the one-second
        // wait begins.
        camera.Unplug();
        rig.Open("ScanQRScene");
        var scan = rig.Root.GetComponentInChildren<ScanQRSceneController>()!;
        Assert.Null(scan.cam_texture);
        camera.PlugIn();
        // Half a second of frames: the camera is there, but the next look is not due yet.
        rig.App.RunFrames(30);
        Assert.Null(scan.cam_texture);
        // 30 and 40 frames at 60 a second make about 1.17 seconds since the camera was plugged in,
        // enough for one more look to fall due.
        rig.App.RunFrames(40);
        Assert.NotNull(scan.cam_texture);
        Assert.Equal((1080, 1920), scan.RequestedCaptureSize);
    }

    [Fact]
    public void Without_a_camera_the_screen_says_so_and_the_home_button_works()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        // A path to a missing file still counts as a chosen camera file, so the system devices are
        // not asked and the result is the same on a machine that has a camera.
        AppPlatform.Camera.CameraFile = Path.Combine(rig.App.DataDir, "no-such-camera.png");
        try
        {
            rig.Open("ScanQRScene");
            Assert.True(rig.Find("Canvas/No_Camera").ActiveSelf);
            rig.Tap("Canvas/Menu_Button");
            rig.WaitForScreen("WorksheetCategoryScene");
        }
        finally { AppPlatform.Camera.CameraFile = null; }
    }

    [Fact]
    public void Without_a_camera_file_the_system_devices_are_asked_and_none_here_is_no_failure()
    {
        // A provider of its own, so the shared AppPlatform.Camera keeps its setting. With no file
        // set, CanOpen asks the system for devices.
        var camera = new CameraProvider { CameraFile = null };
        // The build machines have no capture device: listing through FlashCap answers, and no source opens.
        var available = camera.CanOpen();
        // Open must answer null and not throw when there is no device. Where one exists, the test
        // only shows that listing works.
        if (!available) Assert.Null(camera.Open(1080, 1920, TimeProvider.System));
    }

    [Fact]
    public void A_folder_of_frames_plays_in_a_loop_and_its_code_is_found()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pelomar-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The blank frame is 400 pixels wide and the code picture is narrower, so the width
            // alone tells which of the two is playing.
            var blank = new Texture2D(400, 400, TextureFormat.RGB24);
            Array.Fill(blank.Data, (byte)230);
            File.WriteAllBytes(Path.Combine(folder, "01.png"), ImageCodec.EncodePng(blank));
            File.WriteAllBytes(Path.Combine(folder, "02.png"), VirtualCamera.QrPng("lg-folder"));
            // A file that is not a picture must be passed over; it may neither count as a frame
            // nor make the source fail.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a frame");
            Assert.True(CameraFileSource.HasFrames(folder));
            // Disposed on leaving the try block, before the finally block deletes the folder it
            // reads from.
            using var source = new CameraFileSource(folder, TimeProvider.System);
            var sizes = new HashSet<int>();
            var decoder = new QrDecoder();
            string? found = null;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Runs until both widths were seen and the code was read. The deadline only ends the
            // loop; the checks after it then show which part is missing.
            while ((sizes.Count < 2 || found == null) && DateTime.UtcNow < deadline)
            {
                if (source.LatestFrame is { } f)
                {
                    sizes.Add(f.Width);
                    // Decoding stops after the first hit, because the right side of ??= runs only
                    // while found is null.
                    found ??= decoder.Decode(f.CopyTopDown(), f.Width, f.Height);
                }
                Thread.Sleep(20);
            }
            Assert.Equal(2, sizes.Count);
            Assert.Equal("lg-folder", found);
            Assert.False(source.HasFailed);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch { /* temp folder; best effort */ }
        }
    }

    [Fact]
    public void A_folder_of_frames_plays_by_the_apps_clock()
    {
        var folder = Directory.CreateTempSubdirectory("pelomar-frames-").FullName;
        try
        {
            // Each frame has its own width, so the width of the latest frame tells its place in
            // the folder.
            var widths = new[] { 40, 48, 56 };
            for (var i = 0; i < 2; i++) File.WriteAllBytes(Path.Combine(folder, $"0{i + 1}.png"), ImageCodec.EncodePng(new Texture2D(widths[i], 32, TextureFormat.RGB24)));
            var time = new Pelomar.Tests.Drawing.ManualTime();
            using var source = new CameraFileSource(folder, time);
            // The source loads its frames in the background, so the test has to wait for the first
            // one in real time, although the playing clock stands still.
            Assert.True(SpinWait.SpinUntil(() => source.LatestFrame != null, TimeSpan.FromSeconds(10)));

            // A third frame makes the source read the folder again; the clock has not moved, so the first frame still shows.
            var third = Path.Combine(folder, "03.tmp");
            // Written under another extension and then renamed, so the source cannot pick up a
            // half-written PNG while it watches the folder.
            File.WriteAllBytes(third, ImageCodec.EncodePng(new Texture2D(widths[2], 32, TextureFormat.RGB24)));
            File.Move(third, Path.ChangeExtension(third, ".png"));
            Assert.True(SpinWait.SpinUntil(() => source.LatestFrame!.Sequence >= 2, TimeSpan.FromSeconds(10)));
            // Sequence 2 with a width of 40 means that the source published a new frame after
            // reading the folder again, yet kept its place at the first picture.
            Assert.Equal((2, widths[0]), (source.LatestFrame!.Sequence, source.LatestFrame.Width));

            // Two frame periods in milliseconds move the place from the first frame to the third,
            // which is 56 wide.
            time.Elapsed += (long)(2 * 1000 / CameraFileSource.FramesPerSecond);
            Assert.True(SpinWait.SpinUntil(() => source.LatestFrame!.Width == widths[2], TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Each token gets a new decoder and a single DecodeStill call, so no later frame can help: a
    /// code missed in this one picture fails the test.
    /// </summary>
    [Theory]
    // Website codes the finder-pattern search misses, drawn as the website draws them.
    [InlineData("e65ee47eda1a01e8c646750d9c2f9b426335a047710d556d2d754b87949a7c79")]
    [InlineData("e573545c1172c6b84d931ed8ba6df1be9f724e0dbbd36644f57e41fed23a3819")]
    [InlineData("4f5a8a457a13d8143e3b3f4011a6930d3d375dde334300d5d0081bce5db796a3")]
    public void One_still_picture_of_a_code_is_read_at_once(string token)
    {
        var tex = ImageCodec.Decode(VirtualCamera.QrPng(token))!;
        var pixels = new CameraFrame(tex.Data, tex.Width, tex.Height, 1).CopyTopDown();
        Assert.Equal(token, new QrDecoder().DecodeStill(pixels, tex.Width, tex.Height));
    }

    [Fact]
    public void The_decoder_reads_a_code_and_refuses_a_short_buffer()
    {
        var tex = ImageCodec.Decode(VirtualCamera.QrPng("hello QR"))!;
        // Wrapping the picture in a CameraFrame and copying it top down gives the decoder the same
        // pixel layout as it gets from a running camera.
        var frame = new CameraFrame(tex.Data, tex.Width, tex.Height, 1);
        var decoder = new QrDecoder();
        Assert.Equal("hello QR", decoder.Decode(frame.CopyTopDown(), tex.Width, tex.Height));
        // Ten bytes cannot hold a picture of this size. The decoder must answer null and not read
        // past the end of the buffer.
        Assert.Null(decoder.Decode(new byte[10], tex.Width, tex.Height));
        // This buffer has the right length, 64 by 64 pixels of four bytes, but holds no code; that
        // too is null and not an error.
        Assert.Null(decoder.Decode(new byte[64 * 64 * 4], 64, 64));
    }

    [Fact]
    public void While_the_question_is_open_Home_does_not_leave_the_screen()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        rig.On("update_qr_login", """{"code":"20000"}""");
        using var camera = VirtualCamera.Showing("lg-asked");
        rig.Open("ScanQRScene");
        rig.Until(() => rig.PopOver != null, "the question opened");
        // Kept in a variable because PopOver skips destroyed dialogs; the check below must ask
        // about this same question.
        var question = rig.PopOver!;
        rig.Tap("Canvas/Menu_Button");
        Assert.Equal("ScanQRScene", rig.Host.CurrentScreenName);
        Assert.False(question.IsDestroyed, "the question is still asked");
        rig.Tap(question.Owner.Find("Left_Button")!);
        // The same button works once the question is answered, which shows that the open question
        // alone held the first press back.
        rig.Tap("Canvas/Menu_Button");
        rig.WaitForScreen("WorksheetCategoryScene");
    }

    [Fact]
    public void A_wrong_typed_code_stays_in_its_box_to_be_corrected()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(4);
        AppPlatform.Camera.CameraFile = Path.Combine(rig.App.DataDir, "no-such-camera.png");
        try
        {
            rig.On("update_qr_login", """{"code":40400,"data":{"en":"unknown code"}}""");
            rig.Open("ScanQRScene");
            rig.Tap("Canvas/Type_Code_Button");
            rig.Tap("Canvas/Code_Panel/Card/Code_Field");
            rig.Backend.TypeText("k7pm 3xqe");
            rig.App.RunFrames(2);
            rig.Tap("Canvas/Code_Panel/Card/Code_Send_Button");
            rig.Until(() => rig.ToastText == "Failed to login with this QR code", "the refusal showed");
            Assert.True(rig.Find("Canvas/Code_Panel").ActiveInHierarchy, "the box stays open");
            var field = rig.Get<TextInput>("Canvas/Code_Panel/Card/Code_Field");
            // The box keeps the text just as it was typed, in lower case and with its space, and
            // not in the form that was sent.
            Assert.Equal("k7pm 3xqe", field.text);

            // The text is left alone and only the scripted reply changes, so what closes the box
            // is the server's acceptance and not the press on Send.
            rig.On("update_qr_login", """{"code":"20000"}""");
            rig.Tap("Canvas/Code_Panel/Card/Code_Send_Button");
            rig.Until(() => rig.PopOver != null, "the corrected code was to be confirmed");
            Assert.False(rig.Find("Canvas/Code_Panel").ActiveSelf);
        }
        finally { AppPlatform.Camera.CameraFile = null; }
    }

    /// <summary>The "--camera-file" virtual camera, pointed at a picture in a temporary folder for one test.</summary>
    [Fact]
    public void Without_a_camera_the_screen_says_so_within_seconds_and_a_typed_code_signs_the_website_in()
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        // Not even the folder exists, so no look during this test can find a camera.
        AppPlatform.Camera.CameraFile = Path.Combine(Path.GetTempPath(), "pelomar-no-camera-" + Guid.NewGuid().ToString("N"), "none.png");
        try
        {
            rig.On("update_qr_login", """{"code":20000}""");
            rig.On("confirm_qr_login", """{"code":"20000"}""");
            rig.Open("ScanQRScene");
            var text = rig.Get<Label>("Canvas/No_Camera/Text");
            rig.Until(() => text.Text == ScanQRSceneController.NoCameraFound, "the screen said there is no camera", seconds: 10);
            // Backend time counts frames, not real seconds. The extra second leaves room for the
            // frames around the change of text.
            Assert.True(rig.Backend.Time <= ScanQRSceneController.NoCameraAfter + 1, "said within a few seconds");
            Assert.True(rig.Find("Canvas/Type_Code_Button").ActiveInHierarchy);

            rig.Tap("Canvas/Type_Code_Button");
            Assert.True(rig.Find("Canvas/Code_Panel").ActiveInHierarchy);
            rig.Tap("Canvas/Code_Panel/Card/Code_Field");
            // Typed in lower case with a space on purpose: the request below must carry K7PM-3XQD,
            // in capitals and with a hyphen.
            rig.Backend.TypeText("k7pm 3xqd");
            // Gives the typed text time to reach the field before Send reads it.
            rig.App.RunFrames(2);
            rig.Tap("Canvas/Code_Panel/Card/Code_Send_Button");
            rig.Until(() => rig.PopOver != null, "the sign-in was to be confirmed");
            Assert.Equal("K7PM-3XQD", (string?)rig.Sent("update_qr_login")[0].Json!["data"]!["lgtoken"]);
            Assert.False(rig.Find("Canvas/Code_Panel").ActiveSelf);
            rig.Tap(rig.PopOver!.Owner.Find("Right_Button")!);
            rig.WaitForScreen("WorksheetCategoryScene");
            // The confirmation must carry the same rewritten token as the registration, or the
            // server could not match the two.
            Assert.Equal("K7PM-3XQD", (string?)rig.Sent("confirm_qr_login")[0].Json!["data"]!["lgtoken"]);
        }
        finally { AppPlatform.Camera.CameraFile = null; }
    }

    /// <summary>
    /// A camera made of one picture file. Tests declare it after the rig, so it is disposed first,
    /// and they create it before opening the screen, which looks for a camera on opening.
    /// </summary>
    private sealed class VirtualCamera : IDisposable
    {
        /// <summary>
        /// A new name for each instance, so a folder left behind by another test is not met here.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "pelomar-cam-" + Guid.NewGuid().ToString("N"));
        private readonly byte[] png;

        private VirtualCamera(byte[] png)
        {
            // The bytes are stored first because PlugIn writes them, and the file is in place
            // before CameraFile names it.
            this.png = png;
            Directory.CreateDirectory(folder);
            PlugIn();
            AppPlatform.Camera.CameraFile = File;
        }

        /// <summary>
        /// This name hides System.IO.File inside the class, which is why the calls below spell out
        /// the namespace.
        /// </summary>
        private string File => Path.Combine(folder, "frame.png");

        public static VirtualCamera Showing(string text) => new(QrPng(text));

        /// <summary>
        /// An even grey picture: the camera counts as working and shows an image, but there is no
        /// code to find.
        /// </summary>
        public static VirtualCamera Blank()
        {
            var t = new Texture2D(320, 180, TextureFormat.RGB24);
            Array.Fill(t.Data, (byte)200);
            return new VirtualCamera(ImageCodec.EncodePng(t));
        }

        /// <summary>
        /// Draws the code with medium error correction and 8 pixels to a module. The decoder tests
        /// use it too, without a camera.
        /// </summary>
        public static byte[] QrPng(string text)
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
            return new PngByteQRCode(data).GetGraphic(8);
        }

        /// <summary>
        /// Removes only the picture and keeps the folder, so PlugIn can write the same bytes back
        /// later.
        /// </summary>
        public void Unplug() => System.IO.File.Delete(File);

        public void PlugIn() => System.IO.File.WriteAllBytes(File, png);

        public void Dispose()
        {
            // Reset before the folder is deleted, so the shared setting is restored even if the
            // deletion fails.
            AppPlatform.Camera.CameraFile = null;
            try { Directory.Delete(folder, true); } catch { /* temp folder; best effort */ }
        }
    }
}
