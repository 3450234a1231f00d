/*
 * Feedback on a handed-in page is taken round in both directions on one shared demo school. One
 * test stores feedback through the app's API and checks what the family's browser shows and plays;
 * the other enters it in the teacher's browser and reads it back through the API. Both work on the
 * same pupil's first demo worksheet, the one on page 1 and the other on page 2, so neither sees
 * what the other stored. Each browser step that loads or changes something is followed by a wait
 * on the page's own state, as the next step reads that state.
 */
using System.Text.Json.Nodes;
using Pelomar.Audio;
using Pelomar.SchoolServer.Tests.Support;
using SkiaSharp;
using static Pelomar.SchoolServer.Tests.Support.PortalBrowser;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Feedback on the portal in a real headless chromium: the family sees the teacher's comment and
/// stamps on the page and plays both voice notes; the teacher gives a comment and a stamp with the
/// page's form and records a voice note through the browser's microphone (fed from a WAV file).
/// </summary>
public sealed class PortalFeedbackBrowserTests(TestSchool school) : IClassFixture<TestSchool>
{
    private DemoAssignment Numbers => school.Host.Demo!.Assignments[0];

    /// <summary>
    /// Single throws unless exactly one handed-in page has this index, so a changed demo school
    /// fails here and not in a later check.
    /// </summary>
    private int Submission(int index) =>
        school.Host.Inspector.SubmittedPages(school.ParentA.StudentId, Numbers.WorksheetId).Single(p => p.WorksheetIndex == index).SubmissionId;

    private int AssignId => school.Host.Inspector.StudentAssignmentId(school.ParentA.StudentId, Numbers.WorksheetId);

    /// <summary>
    /// Reads what the server stored, as the teacher's app would get it, so a check on it does not
    /// rest on what the browser happens to show.
    /// </summary>
    private async Task<JsonNode?> Feedback(int index)
    {
        var staff = await school.Api.Token(school.Staff);
        return (await VoiceClips.Read(school.Api, staff, true, AssignId))["data"]!["pages"]!.AsArray()
            .Single(p => Int(p!["file_index"]) == index)!["feedback"];
    }

    [Fact]
    public async Task The_family_sees_the_comment_and_stamps_on_the_page_and_plays_both_voice_notes()
    {
        HeadlessChromium.Require();
        var staff = await school.Api.Token(school.Staff);
        // The sound goes up first, because the feedback names it by the id that the upload gives
        // back.
        var voiceId = await VoiceClips.Upload(school.Api, staff, true, VoiceClips.Ogg(3, seed: 1));
        // Stamp places are fractions of the picture's width and height, so 0.5 and 0.5 put the
        // star in the middle.
        Assert.Equal("20103", CodeText(await school.Api.Staff(staff, "set_page_feedback", O(("data", O(("worksheet_file_id", Submission(1)),
            ("comment", "I love the yellow sun!"), ("voice_file_id", voiceId), ("stamps", new JsonArray(O(("kind", "star"), ("x", 0.5), ("y", 0.5))))))))));
        var parent = await school.Api.Token(school.ParentA);
        var childId = await VoiceClips.Upload(school.Api, parent, false, VoiceClips.Ogg(2, seed: 2));
        Assert.Equal("20102", CodeText(await VoiceClips.SetChildNote(school.Api, parent, AssignId, 1, childId, 1_000)));

        // Without this flag chromium may refuse play() when no one has clicked on the page, and
        // the test starts the players from script.
        await using var chromium = await HeadlessChromium.Start(null, "--autoplay-policy=no-user-gesture-required");
        await SignIn(school, chromium, school.ParentA, parent, $"/portal/page/{Submission(1)}");
        await WaitFor(chromium, "document.querySelector('.comment')?.textContent === 'I love the yellow sun!'", "the teacher's comment did not show");
        // A picture that failed to load also counts as complete; only a natural width above zero
        // shows that it was decoded.
        await WaitFor(chromium, "[...document.images].every(i => i.complete && i.naturalWidth > 0)", "the page's picture did not load");

        // The star is drawn over the middle of the page, in its own colour, while the page's picture stays as handed in.
        await chromium.Resize(1920, 1080);
        // The star's centre and width in the window, measured after the resize because the layout
        // moves with it. The screenshot has the same size, so the centre serves as a pixel
        // position in it.
        var box = (await chromium.Evaluate("(() => { const r = document.querySelector('svg.stamp.star').getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2, r.width]; })()"))!.AsArray();
        Assert.True(box[2]!.GetValue<double>() > 20, "the star is too small to see: " + box.ToJsonString());
        using (var shot = SKBitmap.Decode(await chromium.Screenshot("portal-feedback-family", 1920, 1080)))
        {
            var pixel = shot.GetPixel((int)box[0]!.GetValue<double>(), (int)box[1]!.GetValue<double>());
            // Much red, a middling green and little blue make a golden yellow. White paper would
            // fail on its blue, so the check proves that the star is painted there.
            Assert.True(pixel.Red > 200 && pixel.Green is > 150 and < 210 && pixel.Blue < 60, $"the star's middle is {pixel}");
        }

        // The seconds are the lengths given to VoiceClips.Ogg above: three for the teacher's note
        // and two for the child's.
        foreach (var (player, seconds) in new[] { ("teacher-voice", 3.0), ("child-voice", 2.0) })
        {
            // From readyState 1 on the player has the note's metadata; before that its duration is
            // NaN.
            await WaitFor(chromium, $"document.getElementById('{player}').readyState >= 1", $"the {player} note did not load");
            // A player that can read the note's end knows how long it plays.
            var duration = (await chromium.Evaluate($"String(document.getElementById('{player}').duration)"))!.GetValue<string>();
            // The duration comes as text because JSON has no NaN or Infinity. Either one fails the
            // comparison with 0.1, so a note of unknown length does not pass.
            Assert.True(double.TryParse(duration, System.Globalization.CultureInfo.InvariantCulture, out var played) && Math.Abs(played - seconds) < 0.1,
                $"the {player} note plays {duration} s");
            await chromium.Evaluate($"document.getElementById('{player}').play().then(() => true)");
            // A position past half a second shows that the sound really runs, which a play() that
            // was merely accepted would not.
            await WaitFor(chromium, $"document.getElementById('{player}').currentTime > 0.5 && !document.getElementById('{player}').error", $"the {player} note did not play");
        }
    }

    [Fact]
    public async Task The_teacher_gives_a_comment_and_a_stamp_and_records_a_voice_note_in_the_browser()
    {
        HeadlessChromium.Require();
        // What the fake microphone hears: a steady 440 Hz tone.
        var tone = new short[48000 * 6];
        // 440 periods a second at 48000 samples a second, for six seconds. The peak of 9000 is a
        // little over a quarter of the 16-bit range, loud enough for the level checks and far from
        // clipping.
        for (var i = 0; i < tone.Length; i++) tone[i] = (short)(9000 * Math.Sin(2 * Math.PI * 440 * i / 48000.0));
        var microphone = Path.Combine(school.DataDirectory, "microphone.wav");
        await File.WriteAllBytesAsync(microphone, Wav.Write(new PcmClip(tone, 48000)));
        var staff = await school.Api.Token(school.Staff);
        var page = Submission(2);
        var pupilPage = $"/portal/class/{Numbers.ClassId}/pupil/{school.ParentA.StudentId}/worksheet/{Numbers.WorksheetId}";

        // The first flag answers the microphone prompt, the second puts in a fake device and the
        // third feeds it the file, which therefore has to be written before chromium starts.
        await using var chromium = await HeadlessChromium.Start(null, "--use-fake-ui-for-media-stream", "--use-fake-device-for-media-stream",
            $"--use-file-for-fake-audio-capture={microphone}", "--autoplay-policy=no-user-gesture-required");
        await SignIn(school, chromium, school.Staff, staff, pupilPage);
        // Kept as an expression and looked up anew in each script, since saving loads the page
        // again and an element held from before would be stale.
        const string Section = "document.getElementById('page-2')";
        await WaitFor(chromium, $"!!{Section}.querySelector('.feedback-form textarea')", "the pupil's page 2 had no feedback form");
        // The heart is chosen, and put where the teacher clicks on the picture: a quarter across, three quarters down.
        await chromium.Evaluate($$"""
            (() => { const f = {{Section}}.querySelector('.feedback-form'), img = {{Section}}.querySelector('.shot img');
              img.scrollIntoView(); const r = img.getBoundingClientRect();
              f.querySelector('textarea').value = 'What a big tree!'; f.querySelector('select[name=stamp]').value = 'heart';
              img.dispatchEvent(new MouseEvent('click', { bubbles: true, clientX: r.left + r.width / 4, clientY: r.top + r.height * 3 / 4 }));
              f.querySelector('button[type=submit]').click(); return true; })()
            """);
        // The question marks let the wait go on while the page is being replaced and the section
        // is not there yet.
        await WaitFor(chromium, $"{Section}?.querySelector('.comment')?.textContent === 'What a big tree!' && !!{Section}.querySelector('svg.stamp.heart')",
            "the comment and the heart did not show after saving");
        var given = (await Feedback(2))!;
        Assert.Equal("What a big tree!", given["comment"]!.GetValue<string>());
        var heart = Assert.Single(given["stamps"]!.AsArray())!;
        Assert.Equal("heart", heart["kind"]!.GetValue<string>());
        // A click at a quarter of the width should give 0.25; the hundredth on either side allows
        // for rounding to whole pixels.
        Assert.InRange(heart["x"]!.GetValue<double>(), 0.24, 0.26);
        Assert.InRange(heart["y"]!.GetValue<double>(), 0.74, 0.76);

        // Record two seconds and more of the microphone, listen, keep it.
        await chromium.Evaluate($"{Section}.querySelector('.recorder .record').click()");
        // The pattern holds from 2 to 9 seconds, so the recording is stopped with at least two
        // seconds in it.
        await WaitFor(chromium, $"/Recording: [2-9] seconds/.test({Section}.querySelector('.recorder .status').textContent)", "the recorder did not record two seconds");
        // The meter's width is a style such as 35%, so the sign is cut off before parsing; a
        // missing width fails to parse and fails the test.
        var level = (await chromium.Evaluate($"{Section}.querySelector('.recorder .level > span').style.width"))?.ToString();
        Assert.True(double.TryParse(level?.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture, out var width) && width > 10, "the level meter did not move: " + level);
        await chromium.Evaluate($"{Section}.querySelector('.recorder .stop').click()");
        // Stopping finishes later than the click, so the test waits until the take has a blob
        // address to listen to and the button to keep it is shown.
        await WaitFor(chromium, $"!{Section}.querySelector('.recorder .send').hidden && {Section}.querySelector('.recorder .take').src.startsWith('blob:')", "the take was not offered to keep");
        await chromium.Evaluate($"{Section}.querySelector('.recorder .send').click()");
        await WaitFor(chromium, $"!!document.getElementById('page-2')?.querySelector('#teacher-voice')", "the kept voice note did not show on the page");

        var voice = (await Feedback(2))!["voice"]!;
        Assert.InRange(Int(voice["duration_ms"]), 2000, 20000);
        // Keeping the voice note must leave the comment saved before it as it was.
        Assert.Equal("What a big tree!", (await Feedback(2))!["comment"]!.GetValue<string>());
        var heard = OggOpus.Decode(await school.Api.Http.GetByteArrayAsync(voice["url"]!.GetValue<string>()));
        // The tone comes through the browser and the encoder: loud, and crossing zero about 880 times a second.
        var middle = heard.Samples.AsSpan(heard.Samples.Length / 4, heard.Samples.Length / 2);
        var crossings = 0;
        // A crossing is a change of sign between neighbours, with zero counted as not negative. A
        // 440 Hz tone changes sign twice a period, which makes 880 a second.
        for (var i = 1; i < middle.Length; i++) if ((middle[i - 1] < 0) != (middle[i] < 0)) crossings++;
        Assert.True(PcmClip.Level(middle) > 0.1, "the recorded note is silent");
        // The count is divided by the seconds in the middle half of the note, which leaves out its
        // start and end. The range allows 80 crossings either way.
        Assert.InRange(crossings / (middle.Length / (double)heard.SampleRate), 800, 960);
    }
}
