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
            program.WaitForPicture("voice-1-login", "the sign-in screen showed", EndToEndProgramTests.ShowsSignIn);
            program.SignIn(parent.Email, parent.Password);
            program.WaitForPicture("voice-1-home", "the parent's home screen showed", EndToEndProgramTests.ShowsHome);
            program.Click(WorksheetCategorySceneLayout.CardPositions[WS_TYPE.ALPHABET]);
            var row = new Vector2(0, WorksheetUnitSelectSceneController.FirstItemOffset);
            program.WaitForPicture("voice-1-units", "the Alphabet worksheets were listed", s =>
                EndToEndProgram.Share(s, row + new Vector2(20, 0), new Vector2(60, 20), c => WindowTestHost.Near(c, ScreenKit.CategoryColours(WS_TYPE.ALPHABET).Primary, 12)) > 0.5);
            program.Click(row + new Vector2(-100, 0));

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

    /// <summary>The share of a patch of a round button's coloured ring (left of its icon) in the colour.</summary>
    private static double Ring(Texture2D shot, Vector2 centre, float side, Color32 colour) =>
        EndToEndProgram.Share(shot, centre - new Vector2(side * 0.4f, 0), new Vector2(side * 0.08f, side * 0.08f), c => WindowTestHost.Near(c, colour, 20));

    /// <summary>The share of the level meter's left part filled green.</summary>
    private static double Meter(Texture2D shot) =>
        EndToEndProgram.Share(shot, MeterCentre + new Vector2(-330, 0), new Vector2(160, 30), c => WindowTestHost.Near(c, Green, 20));

    /// <summary>The child's voice note on page 1 as the school gives it to the family, or null.</summary>
    private JToken? ChildNote(int worksheetId, string token)
    {
        var assign = school.Server.Inspector.StudentAssignmentId(school.Parent.StudentId, worksheetId);
        var reply = school.Post("student_parent_pm.php", new JObject
        {
            ["access_token"] = token, ["key"] = "get_page_feedback", ["data"] = new JObject { ["assign_id"] = assign },
        }).GetAwaiter().GetResult();
        return (reply["data"]?["pages"] as JArray)?.FirstOrDefault(p => (int?)p["file_index"] == 1)?["child_voice"] is JObject v ? v : null;
    }
}
