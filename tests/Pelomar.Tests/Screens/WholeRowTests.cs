using System.Numerics;
using Pelomar.Screens;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>A worksheet row a child presses anywhere: the indicator and the right end open the worksheet as its title does.</summary>
public class WholeRowTests
{
    [Theory]
    [InlineData(-WorksheetSelectItemTemplate.Width / 2 + 55)] // the indicator
    [InlineData(WorksheetSelectItemTemplate.Width / 2 - 150)] // the right end, where a teacher's buttons are
    public void A_press_anywhere_on_a_childs_row_opens_its_worksheet(float x)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(UT_PARENT, studentId: 7);
        rig.Worksheets.setWorksheetType(WS_TYPE.THEME);
        rig.On("get_worksheet_list", """{"data":[{"id":101,"level":0,"unit":1,"version":2,"stickers":4,"pages":3}]}""");
        rig.Open("WorksheetUnitSelectScene");
        var list = rig.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!;
        rig.Until(() => list.worksheet_item_list.Count == 1, "the worksheet was listed");
        rig.App.RunFrames(2);
        var row = list.worksheet_item_list[0].Owner;
        Assert.False(row.Find("AssignButton")!.ActiveSelf);
        var asked = rig.Services.Http.Seen.Count;
        rig.TapWorld(row.WorldRect.Center + new Vector2(x, 0));
        // The worksheet is asked for, as a press on its title asks (this scripted school has none to give).
        rig.Until(() => rig.Services.Http.Seen.Count > asked, "the worksheet was asked for");
        Assert.NotNull(rig.ToastText);
    }
}
