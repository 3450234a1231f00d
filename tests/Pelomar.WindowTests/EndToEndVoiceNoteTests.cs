using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Audio;
using Pelomar.Core;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.WindowTests;

/// <summary>
/// The built program started with the --microphone-file setting: a child records a voice note
/// on a page in its window, hears it, keeps it, and the school files it with the page.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndToEndVoiceNoteTests(EndToEndSchool school) : IClassFixture<EndToEndSchool>
{
    private static readonly Vector2 VoiceButton = new(ToolBarLayout.ColumnX, -258);
    private static readonly Vector2 RecordButton = new(-120, 60);
    private static readonly Vector2 KeepButton = new(450, -290);
    private static readonly Vector2 MeterCentre = new(0, -140);
    private static readonly Color32 Red = new(200, 30, 30);
    private static readonly Color32 Green = new(33, 133, 66);

    [WindowFact]
    public void A_recording_through_the_microphone_file_setting_shows_its_level_and_reaches_the_school()
    {
        EndToEndProgram.Require();
        var parent = school.Parent;
        var worksheetId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.ALPHABET, 0, 1);
        Assert.True(school.Server.Inspector.IsAssigned(worksheetId, parent.ClassId));
        var wav = Path.Combine(Path.GetTempPath(), "pelomar-e2e-voice-" + Guid.NewGuid().ToString("N") + ".wav");
        var samples = new short[16000 * 4];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(12000 * Math.Sin(2 * Math.PI * (180 + 50 * Math.Sin(i / 4000.0)) * i / 16000));
        File.WriteAllBytes(wav, Wav.Write(new PcmClip(samples, 16000)));
        try
        {
            using var program = EndToEndProgram.Start("--server", school.Server.BaseUrl.ToString(), "--microphone-file", wav);
            OpenFirstAlphabet(program, "voice-1");

            // The page shows the child's big red microphone button once the school said it keeps voice notes.
            program.WaitForPicture("voice-2-page", "the page showed its voice-note button", s => Ring(s, VoiceButton, 144, Red) > 0.6);
            program.Click(VoiceButton);
            program.WaitForPicture("voice-3-ready", "the recorder showed its record button and an empty meter", s => Ring(s, RecordButton, 280, Red) > 0.6 && Meter(s) < 0.05);

            // Recording: the meter fills green with the voice, the button shows the stop square.
            program.Click(RecordButton);
            program.WaitForPicture("voice-4-recording", "the level meter moved with the voice", s => Meter(s) > 0.5);
            program.Click(RecordButton);
            program.WaitForPicture("voice-5-review", "the take could be heard and kept", s => Ring(s, KeepButton, 160, Green) > 0.6);
            program.Click(KeepButton);
            program.WaitForPicture("voice-6-kept", "the card closed on the page", s => Ring(s, VoiceButton, 144, Red) > 0.6 && Ring(s, RecordButton, 280, Red) < 0.1);

            var token = school.TokenOf(parent.Email, parent.Password).GetAwaiter().GetResult();
            JToken? note = null;
            program.Until(() => (note = ChildNote(worksheetId, token)) != null, "the school filed the child's note", 60);
            Assert.InRange((int)note!["duration_ms"]!, 500, 30_000);
            Assert.Equal(0, program.Close());
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [WindowFact]
    public void Without_a_microphone_file_the_program_records_from_the_systems_capture_device()
    {
        EndToEndProgram.Require();
        var parent = school.Parent;
        var worksheetId = school.Server.Inspector.FindWorksheetId((int)WS_TYPE.ALPHABET, 0, 1);
        // The machine's ALSA null device stands in for a microphone (it hears silence) and a speaker.
        var home = Path.Combine(Path.GetTempPath(), "pelomar-e2e-alsa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        try
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Pelomar.Desktop.dll");
            var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = AppContext.BaseDirectory };
            start.Environment["HOME"] = home;
            using var program = EndToEndProgram.Start(start, data => [dll, "--data-dir", data, "--server", school.Server.BaseUrl.ToString()]);
            OpenFirstAlphabet(program, "device-1");
            var first = program.WaitForPicture("device-2-page", "the page showed its voice-note button", s => Ring(s, VoiceButton, 144, Red) > 0.6);
            // On to page 2, which has no note yet: the page's picture changes.
            program.Click(new Vector2(-ToolBarLayout.ColumnX, ToolBarLayout.ArrowY));
            program.WaitForPicture("device-3-page-2", "page 2 showed", s => Changed(first, s) > 0.01 && Ring(s, VoiceButton, 144, Red) > 0.6);
            program.Click(VoiceButton);
            program.WaitForPicture("device-4-ready", "the recorder opened the capture device", s => Ring(s, RecordButton, 280, Red) > 0.6);
            program.Click(RecordButton);
            // A real microphone records until stopped; the null device hands over its minute at once.
            var shot = program.WaitForPicture("device-5-recording", "the recording ran", s => Stopping(s) || Ring(s, KeepButton, 160, Green) > 0.6);
            if (Ring(shot, KeepButton, 160, Green) <= 0.6) program.Click(RecordButton);
            program.WaitForPicture("device-6-review", "the take could be kept", s => Ring(s, KeepButton, 160, Green) > 0.6);
            program.Click(KeepButton);
            var token = school.TokenOf(parent.Email, parent.Password).GetAwaiter().GetResult();
            JToken? note = null;
            program.Until(() => (note = ChildNote(worksheetId, token, page: 2)) != null, "the school filed the note recorded from the device", 60);
            Assert.InRange((int)note!["duration_ms"]!, 100, 61_000);
            Assert.Equal(0, program.Close());
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>Signs the parent in and opens Alphabet, level 0, unit 1 (given to the child's class), the first row of the list.</summary>
    private void OpenFirstAlphabet(EndToEndProgram program, string name)
    {
        program.WaitForPicture(name + "-login", "the sign-in screen showed", EndToEndProgramTests.ShowsSignIn);
        program.SignIn(school.Parent.Email, school.Parent.Password);
        program.WaitForPicture(name + "-home", "the parent's home screen showed", EndToEndProgramTests.ShowsHome);
        program.Click(WorksheetCategorySceneLayout.CardPositions[WS_TYPE.ALPHABET]);
        var row = new Vector2(0, WorksheetUnitSelectSceneController.FirstItemOffset);
        program.WaitForPicture(name + "-units", "the Alphabet worksheets were listed", s =>
            EndToEndProgram.Share(s, row + new Vector2(20, 0), new Vector2(60, 20), c => WindowTestHost.Near(c, ScreenKit.CategoryColours(WS_TYPE.ALPHABET).Primary, 12)) > 0.5);
        program.Click(row + new Vector2(-100, 0));
    }

    /// <summary>The share of the page's pixels that differ between two pictures of the window.</summary>
    private static double Changed(Texture2D before, Texture2D after)
    {
        int differ = 0, all = 0;
        for (var y = before.Height / 5; y < before.Height * 4 / 5; y += 3)
            for (var x = before.Width / 5; x < before.Width * 4 / 5; x += 3, all++)
            {
                var (a, b) = (before.GetPixel(x, y), after.GetPixel(x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differ++;
            }
        return differ / (double)all;
    }

    /// <summary>The record button shows the stop square (white where the microphone icon leaves red).</summary>
    private static bool Stopping(Texture2D shot) =>
        EndToEndProgram.Share(shot, RecordButton + new Vector2(44, 20), new Vector2(6, 6), c => WindowTestHost.Near(c, Color32.White, 20)) > 0.8;

    /// <summary>The share of a patch of a round button's coloured ring (left of its icon) in the colour.</summary>
    private static double Ring(Texture2D shot, Vector2 centre, float side, Color32 colour) =>
        EndToEndProgram.Share(shot, centre - new Vector2(side * 0.4f, 0), new Vector2(side * 0.08f, side * 0.08f), c => WindowTestHost.Near(c, colour, 20));

    /// <summary>The share of the level meter's left part filled green.</summary>
    private static double Meter(Texture2D shot) =>
        EndToEndProgram.Share(shot, MeterCentre + new Vector2(-330, 0), new Vector2(160, 30), c => WindowTestHost.Near(c, Green, 20));

    /// <summary>The child's voice note on page 1 as the school gives it to the family, or null.</summary>
    private JToken? ChildNote(int worksheetId, string token, int page = 1)
    {
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, worksheetId);
        var reply = school.Post("student_parent_pm.php", new JObject
        {
            ["access_token"] = token, ["key"] = "get_page_feedback", ["data"] = new JObject { ["assign_id"] = assign },
        }).GetAwaiter().GetResult();
        return (reply["data"]?["pages"] as JArray)?.FirstOrDefault(p => (int?)p["file_index"] == page)?["child_voice"] is JObject v ? v : null;
    }
}
