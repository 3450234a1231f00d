/*
 * Drives the worksheet screen through a rig connected to a school server and checks what leaving a
 * page does: which layer files are written, which requests go out, what the server then holds and
 * which page is shown. A test signs in, opens a worksheet, shows it, draws or clicks, and then
 * runs frames until a condition holds or a time limit passes. Saving, uploading and picture
 * reading go on beside the frames, so checks on their results come after such a wait. The server
 * belongs to the class fixture and is shared by the tests, while the rig, with its screen and
 * recorded requests, is built anew inside them.
 */
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>Leaving pages of the worksheet screen against the real school server: what is saved, uploaded and shown next.</summary>
public sealed class PageFlowTests : IClassFixture<SchoolServerFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and hands it to the new instance made for each test,
    /// so pages handed in by one test can still be on the server in the next. Two tests re-do page
    /// 1 of MATH level 1 unit 1; they compare with the state read at their own start, not with
    /// fixed values.
    /// </summary>
    private readonly SchoolServerFixture school;

    public PageFlowTests(SchoolServerFixture school) => this.school = school;

    /// <summary>
    /// Reads the PNG header at its fixed offsets: width at byte 16 and height at byte 20, both
    /// big-endian, bit depth at 24 and colour type at 25, where 2 means RGB without alpha. The
    /// length test comes first, so a short array gives false instead of an index error.
    /// </summary>
    private static bool IsRgbPng(byte[] png, int width, int height) =>
        png.Length > 26 && png[25] == 2 && png[24] == 8
        && System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)) == width
        && System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)) == height;

    /// <summary>
    /// The frame count is the proof. The feeder holds page 2's bytes back until ten frames have
    /// passed with page 1 still displayed, or five seconds have gone by; a read that blocks the
    /// frames reaches the time limit with the count short of ten.
    /// </summary>
    [Fact]
    public void The_next_page_is_read_and_decoded_while_frames_go_on()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 1, 1);
        rig.Show();
        // The texture object is kept, not its pixels: while the sprite still refers to this same
        // object, page 1 is on display.
        var first = rig.Screen.page_image!.Sprite!.Texture;
        // Page 2's file becomes a pipe that gives its bytes only once the test writes them: a read
        // on the main thread would stop the frames until then.
        var path = rig.Ws.getWorksheetFilePath(rig.Ws.selected_worksheet_type, rig.Ws.level, rig.Ws.unit, WS_FILE_TYPE.WORKSHEET, 2);
        // Read before the file is deleted, because these bytes are both what the pipe will deliver
        // and what the shown picture is compared with.
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        // Opening a named pipe for reading blocks until a writer opens it, which a plain file
        // can't imitate. The wait for mkfifo to exit makes sure the pipe exists before the page is
        // asked for. The test needs a system that has this command.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
        var framesWaiting = 0;
        // Runs on a pool thread while the test thread runs the frames, so the counter they share
        // is read with Volatile and raised with Interlocked.
        var feeder = Task.Run(async () =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref framesWaiting) < 10 && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(5);
            await File.WriteAllBytesAsync(path, bytes);
        });

        rig.Bar.onArrowButtonClick(false);
        rig.App.RunUntil(() =>
        {
            if (ReferenceEquals(rig.Screen.page_image.Sprite!.Texture, first)) Interlocked.Increment(ref framesWaiting);
            // Both parts are needed: the feeder being done says only that the bytes were
            // delivered, and the bar no longer being busy says that the page change has ended.
            return feeder.IsCompleted && !rig.Bar.IsBusy;
        }, 20, "page 2 shown");

        Assert.True(framesWaiting >= 10, "frames ran while page 2 was read: " + framesWaiting);
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        var shown = rig.Screen.page_image.Sprite!.Texture;
        Assert.Equal(ImageCodec.Decode(bytes)!.Data, shown.Data);
        Assert.True(rig.Screen.drawable_top!.ActiveSelf);
    }

    [Fact]
    public void Sticker_pictures_are_read_and_decoded_while_frames_go_on_and_placing_one_decodes_nothing()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        // Sticker 1's file becomes a pipe that gives its bytes only once 30 frames went by while it
        // waited (or after 5 s): a read on the main thread stops the frames, and so waits the 5 s.
        var path = rig.Ws.getWorksheetFilePath(rig.Ws.selected_worksheet_type, rig.Ws.level, rig.Ws.unit, WS_FILE_TYPE.STICKER, 1);
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", [path])) mk.WaitForExit();
        var host = rig.App.Host;
        // The feeder counts from this frame on, so frames run during sign-in and opening don't use
        // up the 30 it waits for.
        var from = host.FrameCount;
        var fedAfterFrames = false;
        var feeder = Task.Run(() =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (host.FrameCount - from < 30 && waited.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(5);
            // Tells which condition ended the loop. If 30 frames pass in half a second this is
            // true; if the frames stand still, the loop runs to five seconds and it is false.
            fedAfterFrames = waited.Elapsed < TimeSpan.FromSeconds(5);
            File.WriteAllBytes(path, bytes);
            // A later read finds the file itself.
            File.Delete(path);
            File.WriteAllBytes(path, bytes);
        });

        // Shown only after the pipe is in place and the feeder has started, so the first read of
        // sticker 1 meets the pipe.
        rig.Show();
        rig.Bar.onButton3Click();
        rig.App.RunFrames(2);
        var button = rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!.Children[0];
        rig.Click(button);
        // The click may come while the picture is still being read, so the sticker is awaited
        // rather than expected at once.
        rig.App.RunUntil(() => rig.Screen.worksheet_go!.Children.Count == 1, 10, "the sticker placed");

        Assert.True(fedAfterFrames, "frames ran while the sticker was read");
        var placed = rig.Screen.worksheet_go!.Children[0].GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        Assert.Equal(ImageCodec.Decode(bytes)!.Data, placed.Data);
        // One picture, decoded once, for the panel's button and the sticker placed.
        Assert.Same(placed, button.Find("Image")!.GetComponent<Image>()!.Sprite!.Texture);
        // Rethrows anything that failed in the feeder and makes sure it has stopped touching the
        // file before the rig is disposed.
        feeder.Wait();
    }

    [Fact]
    public void A_canvas_copy_holds_what_the_canvas_holds_now_in_a_new_buffer_and_in_one_used_before()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 1, 1);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 700), (500, 700), (700, 720));
        var first = rig.Screen.Layers.CopyCanvases();
        // Without this check the comparisons below would also pass for a blank canvas and a blank
        // copy, both all zeros.
        Assert.True(first.Top!.Data.AsSpan().IndexOfAnyExcept((byte)0) >= 0, "the pen painted the top canvas");
        Assert.Equal(rig.Top.drawable_texture!.Data, first.Top.Data);
        Assert.Equal(rig.Bottom.drawable_texture!.Data, first.Bottom!.Data);

        // Giving the copy back frees its buffers for the next one. The canvases are then reset and
        // the second stroke is drawn at height 200, far from the first at about 700, so a leftover
        // of the first stroke would show as a difference.
        rig.Screen.Layers.GiveBack(first);
        rig.Screen.Layers.ResetCanvases();
        rig.Drag((300, 200), (500, 200));
        var second = rig.Screen.Layers.CopyCanvases();
        // The buffers of the first copy serve again, with nothing left of the first stroke.
        Assert.Contains(second.Top!.Data, new[] { first.Top.Data, first.Bottom.Data });
        Assert.Equal(rig.Top.drawable_texture.Data, second.Top.Data);
        Assert.Equal(rig.Bottom.drawable_texture.Data, second.Bottom!.Data);
    }

    [Fact]
    public void A_page_left_while_the_app_closes_is_still_written_by_the_file_service_the_screen_was_built_with()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 1, 1);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 700), (500, 700));
        // Closing: the services' lookups answer nothing from now on.
        rig.App.Services.SlotOf(typeof(FileService)).ShuttingDown = true;
        // Saves directly as page 7 while another page is open, so the file checked below comes
        // from this call and not from an ordinary page change. The copy is taken before the save
        // starts, and frames run until its task completes.
        var saved = rig.Screen.Layers.Save(7, rig.Screen.Layers.CopyCanvases());
        rig.App.RunUntil(() => saved.IsCompleted, 20, "the page written");
        Assert.True(File.Exists(rig.LayerPath(7, "draw_top.png")), "the drawing is on the device");
    }

    [Fact]
    public void The_canvas_copies_of_one_visit_serve_the_next_visit_of_the_screen()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 1, 1);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 700), (500, 700));
        var first = rig.Screen.Layers.CopyCanvases();
        rig.Screen.Layers.GiveBack(first);
        // Keeps references to the arrays themselves, since the test asks whether the same memory
        // is used again, not whether the contents match.
        var firstBuffers = new[] { first.Top!.Data, first.Bottom!.Data };
        // Fetches the array the recorder keeps for a canvas as its state before a stroke. It looks
        // up the screen's recorder at each call, so after the second visit it asks the new
        // screen's one.
        uint[] HistoryCopy(Scribbet.Drawable canvas) => rig.Screen.Tools.Recorder.Track(canvas.drawable_texture!).Before;
        var firstHistories = new[] { HistoryCopy(rig.Top), HistoryCopy(rig.Bottom) };

        // Another visit: a new screen, new canvases, the buffers of the last visit.
        rig.OpenWorksheet(WS_TYPE.THEME, 1, 2);
        rig.Show();
        rig.Bar.onButton1Click();
        // The page left with the last visit is handed in on the copies; they come back once it is written and composed.
        rig.App.RunUntil(() => Scribbet.CanvasMemory.Of(rig.App.Services).CopiesHeld == Scribbet.CanvasMemory.CopiesKept, 10, "the last visit's copies were given back");
        // Cloned because the canvas's own array changes with the next stroke; the clone is what
        // undo must bring back.
        var shown = (byte[])rig.Top.drawable_texture!.Data.Clone();
        rig.Drag((300, 200), (500, 200));
        var second = rig.Screen.Layers.CopyCanvases();
        // Either old buffer is accepted for either canvas: what served the top canvas before may
        // serve the bottom one now.
        Assert.Contains(firstBuffers, b => ReferenceEquals(b, second.Top!.Data));
        Assert.Contains(firstBuffers, b => ReferenceEquals(b, second.Bottom!.Data));
        Assert.Equal(rig.Top.drawable_texture!.Data, second.Top!.Data);
        Assert.Equal(rig.Bottom.drawable_texture!.Data, second.Bottom!.Data);
        Assert.Contains(firstHistories, h => ReferenceEquals(h, HistoryCopy(rig.Top)));
        Assert.Contains(firstHistories, h => ReferenceEquals(h, HistoryCopy(rig.Bottom)));
        // The history starts from this visit's canvas, whatever the copy held before: undo takes the stroke away.
        Assert.True(rig.Screen.Tools.Undo());
        Assert.Equal(shown, rig.Top.drawable_texture.Data);
    }

    [Fact]
    public void A_parents_drawn_page_is_saved_captured_uploaded_and_comes_back()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.THEME, 3, 1);
        rig.Show();
        Assert.Equal("Theme . Level 3 . Unit 1", rig.Bar.Owner.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.True(rig.Screen.ear_button!.ActiveSelf); // page 1 has no ear badge, but its instruction is read aloud

        // An untouched page sends nothing and writes nothing.
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal(0, rig.Http.Count("get_worksheet_file_upload_entry"));
        Assert.False(File.Exists(rig.LayerPath(1, "draw_top.png")));

        // Page 2 gets one stroke and one sticker, so that both the canvas layers and the sticker
        // list have something to save, hand in and bring back.
        rig.Bar.onButton1Click();
        rig.Drag((300, 500), (500, 500), (700, 500));
        rig.OpenStickers();
        var button = rig.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!.Children[0];
        rig.Click(button);
        Assert.Single(rig.Screen.worksheet_go!.Children);
        Assert.Equal(TOOL_TYPE.PEN, rig.Ws.current_tool_type); // the pen is back in the hand

        rig.Forward();
        // Page 3 can be on display before page 2 has reached the server, so the server is
        // inspected only once the outbox has nothing pending.
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page reached the server");
        Assert.Equal(3, rig.Screen.current_worksheet_index);
        Assert.True(File.Exists(rig.LayerPath(2, "draw_top.png")));
        Assert.True(File.Exists(rig.LayerPath(2, "draw_btm.png")));
        // The list is keyed by the page number as text, here "2" for the page just left.
        var entry = (Newtonsoft.Json.Linq.JObject)rig.Screen.worksheet_obj["worksheet_list"]!["2"]!;
        Assert.True((bool)entry["uploaded"]!);
        Assert.Single((Newtonsoft.Json.Linq.JArray)entry["sticker_list"]!);

        // The first argument stands for the worksheet type: these tests pass 1 with THEME, 2 with
        // ALPHABET and 3 with MATH, followed by level and unit.
        var wsId = school.Server.Inspector.FindWorksheetId(1, 3, 1);
        var page = Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId));
        Assert.Equal(2, page.WorksheetIndex);
        var png = school.Server.Inspector.ReadFileAsync(page.RemoteFileId).GetAwaiter().GetResult()!;
        Assert.True(IsRgbPng(png, 1520, 980));
        var shot = ImageCodec.Decode(png)!;
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(500, 500)); // the stroke, where it was drawn on the page
        // The "Processing..." banner shown while the page is left is not on the page.
        var bannerBlue = ToastMessageTool.ColourOf(ToastMessageTool.TYPE.LOADING);
        // Samples 60 pixels along row 40, from x = 200 to x = 200 + 59 * 20 = 1380, which stays
        // inside the width of 1520.
        Assert.DoesNotContain(Enumerable.Range(0, 60).Select(i => shot.GetPixel(200 + i * 20, 40)), c => c == bannerBlue);
        Assert.Equal(1, rig.Http.Count("complete_uploaded_worksheet_file_info"));

        // Page 3 of level 3 unit 1 carries the ear badge.
        Assert.True(rig.Screen.ear_button!.ActiveSelf);

        // Back on page 2 its sticker and drawings return, and the page counts as changed again.
        rig.Back();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Single(rig.Screen.worksheet_go!.Children);
        // Full alpha at a point of the earlier stroke shows that the top canvas was filled again
        // from the saved drawing and did not start empty.
        Assert.Equal(255, rig.Top.drawable_texture!.GetPixel(500, 500).A);
        Assert.True(rig.Ws.is_touched);
    }

    [Fact]
    public void Staff_drawings_stay_on_the_device_and_the_notepad_saves_nothing()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.MATH, 2, 2);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((200, 200), (260, 260));
        rig.Forward();
        Assert.True(File.Exists(rig.LayerPath(1, "draw_top.png")));
        Assert.Equal(0, rig.Http.Count("get_worksheet_file_upload_entry"));
        Assert.Empty(UploadOutbox.Instance!.Entries);

        rig.Ws.loadNotepadWorksheet();
        rig.Show();
        Assert.Equal(3, rig.Ws.num_of_pages);
        Assert.Equal("Notepad", rig.Bar.Owner.Find("Title")!.GetComponent<Label>()!.Text);
        // The notepad brings stickers of its own.
        Assert.True(rig.Bar.Owner.Find("Button3")!.GetComponent<Button>()!.interactable);
        // Removed after the staff page was saved, so if the folder exists again after the notepad
        // page is left, something was written there in between. The delete throws if the folder is
        // missing.
        Directory.Delete(Path.Combine(rig.App.DataDir, "temp"), true);
        rig.Bar.onButton2Click(); // the brush draws over the pen lines in the notepad
        Assert.Equal(0, rig.Screen.drawable_top!.Layer);
        rig.Drag((400, 400), (450, 420));
        rig.Forward();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.False(Directory.Exists(Path.Combine(rig.App.DataDir, "temp")));
        Assert.Equal(0, rig.Http.Count("get_worksheet_file_upload_entry"));
    }

    [Fact]
    public void A_parent_sees_marks_switches_rewards_and_redoes_a_page()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1);
        var wsId = school.Server.Inspector.FindWorksheetId(3, 1, 1);
        // The file id from before the re-do is kept, as the only way to tell the new hand-in from
        // the old is that this id changes.
        var before = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
        rig.Show();
        rig.App.RunUntil(() => rig.Bar.rank == 4, 20, "page 1's mark is shown");

        Assert.Equal(WORKSHEET_SCENE_MODE.MARK, rig.Ws.mode);
        Assert.False(rig.Screen.page_text!.ActiveSelf);
        Assert.Equal("Grade: Excellent", rig.Bar.Owner.Find("Grade")!.GetComponent<Label>()!.Text);
        Assert.Equal("Try Again", rig.Bar.Owner.Find("Button1/Text")!.GetComponent<Label>()!.Text);
        var switchText = rig.Bar.Owner.Find("Button2/Text")!.GetComponent<Label>()!;
        Assert.Equal(("Hide Rewards", 18f), (switchText.Text, switchText.FontSize));
        Assert.False(rig.Bar.Owner.Find("Button3")!.ActiveSelf);
        Assert.False(rig.Bar.Owner.Find("Button4")!.ActiveSelf);

        rig.Bar.onButton2Click();
        // Hiding takes the reward objects away from the mark root and showing puts them back; the
        // button's text names what the next press will do.
        Assert.Empty(rig.Bar.mark_root_object!.Children);
        Assert.Equal("Show Rewards", switchText.Text);
        rig.Bar.onButton2Click();
        Assert.NotEmpty(rig.Bar.mark_root_object!.Children);
        Assert.Equal("Hide Rewards", switchText.Text);

        // "No" brings the reward back; "Yes" turns the page into a drawing page.
        rig.Bar.onButton1Click();
        rig.App.RunFrames(2);
        rig.Click("Left_Button");
        Assert.Equal(4, rig.Bar.rank);
        Assert.NotEmpty(rig.Bar.mark_root_object!.Children);
        rig.Bar.onButton1Click();
        rig.App.RunFrames(2);
        rig.Click("Right_Button");
        Assert.Equal(WORKSHEET_SCENE_MODE.RE_DO, rig.Ws.mode);
        // The mode changes with the click, but the page must be ready before the canvas is active
        // and can take a stroke.
        rig.WaitPage();
        Assert.True(rig.Screen.drawable_top!.ActiveSelf);

        rig.Bar.onButton1Click();
        rig.Drag((600, 600), (640, 600));
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the re-do reached the server");
        // A re-do goes out under its own key, so the request that completes a first hand-in must
        // not appear. Index 0 of the local list is page 1, whose file id is 0 afterwards.
        Assert.Equal(1, rig.Http.Count("redo_worksheet"));
        Assert.Equal(0, rig.Http.Count("complete_uploaded_worksheet_file_info"));
        Assert.Equal(0, (int)rig.Ws.student_worksheet_list![0]["remote_file_id"]!);
        var after = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
        Assert.NotEqual(before.RemoteFileId, after.RemoteFileId);
        // Page 2 was handed in, so it is shown for viewing.
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.Equal(WORKSHEET_SCENE_MODE.MARK, rig.Ws.mode);
    }

    [Fact]
    public void Leaving_a_drawn_page_never_waits_for_a_stalled_school()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        var wsId = school.Server.Inspector.FindWorksheetId(3, 4, 1);
        // The worksheet has to be assigned to the student's class before the screen opens it.
        school.Server.Inspector.AssignToClassOf(wsId, school.Parent.StudentId);
        rig.OpenWorksheet(WS_TYPE.MATH, 4, 1);
        rig.Show();
        var stall = new TaskCompletionSource();
        // The request handler awaits this hook before passing a request on, so only the upload
        // entry request hangs, and it does so until the test completes the task. Other keys go
        // through at once.
        rig.Http.BeforeSend = key => key == "get_worksheet_file_upload_entry" ? stall.Task : Task.CompletedTask;
        // The stall is lifted in the finally block, so the held request is let go even when
        // leaving the screen fails.
        try
        {
            rig.Bar.onButton1Click();
            rig.Drag((300, 300), (600, 300));
            rig.Bar.onMenuButtonClick();
            rig.App.RunUntil(() => rig.App.Host.CurrentScreenName == "WorksheetCategoryScene", 3, "the screen was left while the school stalls");
        }
        finally { stall.TrySetResult(); }
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 30, "the page went out afterwards");
        Assert.Equal(1, Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId)).WorksheetIndex);
    }

    [Fact]
    public void An_open_dialog_takes_all_input_and_belongs_to_its_page()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1);
        rig.Show();
        // Waits for page 1's mark to arrive and the toast to go, so that the button pressed next
        // is "Try Again" on a settled page.
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null && rig.ToastText == null, 20, "page 1's hand-in is shown");
        rig.Bar.onButton1Click(); // "Try Again"
        rig.App.RunFrames(2);
        var ask = rig.App.Host.FindObjectOfType<PopOverController>()!;

        // Under the dialog, the arrows, the menu and the tool bar do nothing, clicked or called.
        rig.Click("ToolBar/RightButton");
        rig.Click("ToolBar/MenuButton");
        rig.Bar.onArrowButtonClick(false);
        rig.Bar.onMenuButtonClick();
        rig.Bar.onButton2Click();
        // Gives any action the presses might have started a few frames to show itself before the
        // checks that nothing changed.
        rig.App.RunFrames(5);
        Assert.False(ask.IsDestroyed);
        Assert.Equal(1, rig.Screen.current_worksheet_index);
        Assert.Equal(WorksheetSceneLayout.ScreenName, rig.App.Host.CurrentScreenName);
        // A press that got through would have switched this text to "Show Rewards".
        Assert.Equal("Hide Rewards", rig.Bar.Owner.Find("Button2/Text")!.GetComponent<Label>()!.Text);

        // "Yes" re-does the page the dialog was opened on.
        rig.Click(ask.Owner.Find("Right_Button")!);
        Assert.Equal(WORKSHEET_SCENE_MODE.RE_DO, rig.Ws.mode);
        Assert.Equal(1, rig.Screen.current_worksheet_index);
    }

    [Fact]
    public void Quick_presses_during_a_page_change_are_ignored()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        rig.OpenWorksheet(WS_TYPE.MATH, 2, 2);
        rig.Show();
        rig.Bar.onButton1Click();
        rig.Drag((300, 300), (600, 300));
        // Three presses in one burst: the first leaves page 1 (and saves it), the others come while it does.
        for (var k = 0; k < 3; k++)
        {
            // A single frame between presses keeps the second and third inside the page change
            // begun by the first. From page 1, three presses therefore end on page 2, not on page
            // 4.
            rig.Bar.onArrowButtonClick(false);
            rig.App.RunFrames(1);
        }
        rig.WaitIdle();
        Assert.Equal(2, rig.Screen.current_worksheet_index);
        Assert.True(File.Exists(rig.LayerPath(1, "draw_top.png")));

        // An untouched page changes at once; a burst of presses still moves one page.
        var settle = DateTime.UtcNow.AddSeconds(0.5);
        rig.App.RunUntil(() => DateTime.UtcNow > settle, 5);
        for (var k = 0; k < 3; k++)
        {
            rig.Bar.onArrowButtonClick(false);
            rig.App.RunFrames(1);
        }
        rig.WaitIdle();
        Assert.Equal(3, rig.Screen.current_worksheet_index);
    }

    [Fact]
    public void A_page_left_blank_after_try_again_and_drawn_later_is_sent_as_a_re_do()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Parent);
        rig.OpenWorksheet(WS_TYPE.MATH, 1, 1);
        var wsId = school.Server.Inspector.FindWorksheetId(3, 1, 1);
        var before = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
        rig.Show();
        rig.App.RunUntil(() => rig.Screen.MarkList?["1"] != null && rig.ToastText == null, 20, "page 1's hand-in is shown");
        rig.Bar.onButton1Click();
        rig.App.RunFrames(2);
        rig.Click(rig.App.Host.FindObjectOfType<PopOverController>()!.Owner.Find("Right_Button")!);
        Assert.Equal(WORKSHEET_SCENE_MODE.RE_DO, rig.Ws.mode);
        rig.Forward(); // left blank
        rig.App.RunUntil(() => rig.ToastText == null, 20, "page 2 is shown");
        rig.Back();    // page 1 again, now for drawing
        // The mode is DRAW on return, not RE_DO, so the mode alone no longer says that the page
        // was handed in before. The stroke must still go out under the re-do key, which the
        // request counts below check.
        Assert.Equal(WORKSHEET_SCENE_MODE.DRAW, rig.Ws.mode);
        rig.Bar.onButton1Click();
        rig.Drag((300, 800), (600, 800));
        rig.Forward();
        rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page was sent");
        Assert.Empty(UploadOutbox.Instance!.Entries); // nothing refused
        Assert.Equal(1, rig.Http.Count("redo_worksheet"));
        Assert.Equal(0, rig.Http.Count("complete_uploaded_worksheet_file_info"));
        var after = school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId).Single(p => p.WorksheetIndex == 1);
        Assert.NotEqual(before.RemoteFileId, after.RemoteFileId);
        // Compared with the count read at the start because another test may already have re-done
        // this page on the shared server: 0 becomes 1, or 1 becomes 2.
        Assert.Equal(before.RedoCount + 1, after.RedoCount);
    }

    /// <summary>Draws the same thing on every window: a black line on the top canvas, a red block on the bottom one, a sticker.</summary>
    private static void PaintSamePage(WorksheetScreenRig rig)
    {
        // Pixels are set on the textures directly, not by dragging, so the window size has no part
        // in where they land. The line covers x 300 to 699 and y 500 to 509, the block x 200 to
        // 399 and y 200 to 299; the test samples a point inside each.
        var top = rig.Top.drawable_texture!;
        var bottom = rig.Bottom.drawable_texture!;
        for (var x = 300; x < 700; x++)
            for (var y = 500; y < 510; y++) top.SetPixel(x, y, new Color32(0, 0, 0, 255));
        for (var x = 200; x < 400; x++)
            for (var y = 200; y < 300; y++) bottom.SetPixel(x, y, new Color32(230, 20, 20, 255));
        top.Apply();
        bottom.Apply();
        // At one place on the page: the page keeps to the layout's top edge, which a taller window raises.
        Assert.NotNull(rig.Screen.createSticker(1, rig.Screen.worksheet_go!.WorldPosition with { Z = 0 } + new System.Numerics.Vector3(100, 50, 0), false));
        // Painting past the tools doesn't count as a change by itself, and an untouched page sends
        // nothing when it is left, so the flag is set by hand.
        rig.Ws.is_touched = true;
    }

    [Fact]
    public void The_handed_in_page_is_the_full_page_whatever_the_window_size()
    {
        // Holds the picture from the first window, 1920 x 1080, against which the other two are
        // compared pixel by pixel.
        Texture2D? first = null;
        foreach (var (w, h) in new[] { (1920, 1080), (1024, 768), (300, 200) })
        {
            using var rig = new WorksheetScreenRig(school, w, h);
            rig.SignIn(school.Parent);
            rig.OpenWorksheet(WS_TYPE.ALPHABET, 0, 1);
            rig.Show();
            PaintSamePage(rig);
            var capture = rig.Screen.capturePage();
            // Composing needs frames to go on, so they run until the task is done; reading its
            // result afterwards does not block.
            rig.App.RunUntil(() => capture.IsCompleted, 20, "the page was composed");
            Assert.True(IsRgbPng(capture.Result, 1520, 980), w + " x " + h);
            var shot = ImageCodec.Decode(capture.Result)!;
            Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(500, 505));
            Assert.Equal(new Color32(230, 20, 20, 255), shot.GetPixel(250, 250));
            if (first == null) first = shot;
            else Assert.True(first.Data.AsSpan().SequenceEqual(shot.Data), "the page composed at " + w + " x " + h + " differs from the one at 1920 x 1080");
            // Only the last window goes on to hand the page in, so the server gets one submission
            // for this worksheet. The rig is disposed at the end of each round, also when it is
            // cut short here.
            if (w != 300) continue;

            // The smallest window hands in the full page too.
            rig.Forward();
            rig.App.RunUntil(() => UploadOutbox.Instance!.PendingCount() == 0, 20, "the page reached the server");
            var wsId = school.Server.Inspector.FindWorksheetId(2, 0, 1);
            var page = Assert.Single(school.Server.Inspector.SubmittedPages(school.Parent.StudentId, wsId));
            var png = school.Server.Inspector.ReadFileAsync(page.RemoteFileId).GetAwaiter().GetResult()!;
            Assert.True(IsRgbPng(png, 1520, 980));
            // Compares decoded pixels rather than PNG bytes, so the check depends on the picture
            // and not on how it was compressed.
            Assert.True(first.Data.AsSpan().SequenceEqual(ImageCodec.Decode(png)!.Data));
        }
    }
}
