/*
 * Lists the demo school's worksheets of five types at levels 0 to 6 as the staff account and looks
 * up a recording for each page's instruction. Texts without one are gathered and checked only at
 * the end, so one failure names them together.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>Every page instruction the demo school lists can be heard: the app has a recording of its words.</summary>
public sealed class InstructionVoiceTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public InstructionVoiceTests(SchoolServerFixture school) => this.school = school;

    [Fact]
    public void Every_page_instruction_of_the_demo_school_has_a_recording()
    {
        using var rig = new WorksheetScreenRig(school);
        rig.SignIn(school.Staff);
        // A set, so an instruction shared by several pages is reported once.
        var unheard = new SortedSet<string>();
        var pages = 0;
        foreach (var type in new[] { WS_TYPE.THEME, WS_TYPE.ALPHABET, WS_TYPE.MATH, WS_TYPE.STEAM, WS_TYPE.CHINESE })
            for (var level = 0; level <= 6; level++)
            {
                var list = Json.DataArray(rig.Call<JObject>(cb => rig.Ws.loadWorksheetList(type, (WS_LEVEL)level, cb)))!;
                foreach (var entry in list)
                {
                    var said = WorksheetService.Instructions(entry);
                    Assert.NotNull(said);
                    // A missing page count reads as 0, so a worksheet that has instructions but no
                    // count fails here.
                    Assert.Equal(Json.IntOr(entry["pages"], 0), said!.Count);
                    foreach (var text in said.Select(t => (string?)t))
                    {
                        pages++;
                        if (text == null || !rig.App.Services.Sounds.HasVoice(text)) unheard.Add(text ?? "(none)");
                    }
                }
            }
        // Empty lists would leave nothing unheard and pass, so a minimum number of pages must have
        // been looked at.
        Assert.True(pages > 400, pages + " pages");
        Assert.True(unheard.Count == 0, "instructions without a recording:\n  " + string.Join("\n  ", unheard));
    }
}
