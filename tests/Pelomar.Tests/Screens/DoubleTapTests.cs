using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Screens;

namespace Pelomar.Tests.Screens;

/// <summary>A child's double tap: the press that opens a screen must not go on to press what the next screen has in the same place.</summary>
public class DoubleTapTests
{
    private static string Entry(int unit) =>
        $$"""{"id":{{100 + unit}},"level":0,"unit":{{unit}},"version":2,"stickers":4,"pages":3}""";

    [Theory]
    [InlineData("Canvas/Theme_Button")]
    [InlineData("Canvas/Math_Button")]
    public void A_second_tap_250_ms_after_the_one_that_opened_a_screen_presses_nothing_there(string card)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(5, studentId: 7);
        rig.On("get_new_worksheets", """{"data":[]}""");
        rig.On("get_worksheet_list", """{"data":[""" + string.Join(",", Enumerable.Range(1, 5).Select(Entry)) + "]}");
        // A place of the card where the next screen has a worksheet row's title button.
        rig.Worksheets.setWorksheetType(card == "Canvas/Theme_Button" ? ConfigService.WS_TYPE.THEME : ConfigService.WS_TYPE.MATH);
        rig.Open("WorksheetUnitSelectScene");
        rig.Until(() => rig.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()?.worksheet_item_list.Count == 5, "the worksheets were listed");
        rig.App.RunFrames(2);
        var titles = rig.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()!.worksheet_item_list.Select(i => i.Owner.Find("TitleButton")!.WorldRect).ToList();
        rig.Open("WorksheetCategoryScene");
        var cardRect = rig.Find(card).WorldRect;
        Vector2? place = null;
        foreach (var (c, size) in titles)
        {
            var lo = Vector2.Max(c - size / 2, cardRect.Center - cardRect.Size / 2);
            var hi = Vector2.Min(c + size / 2, cardRect.Center + cardRect.Size / 2);
            if (hi.X - lo.X > 40 && hi.Y - lo.Y > 40) { place = (lo + hi) / 2; break; }
        }
        Assert.True(place != null, "the card lies over a worksheet row of the next screen");
        var at = place!.Value;
        var screen = rig.Host.Camera.WorldToScreen(at);
        rig.App.RunFrames(1);
        var first = rig.Backend.Time;
        rig.Backend.SetPointer(screen, true);
        rig.App.RunFrames(2);
        rig.Backend.SetPointer(screen, false);
        // The list of the next screen comes while the finger is up.
        rig.App.RunUntil(() => rig.Host.CurrentScreenName == "WorksheetUnitSelectScene"
            && rig.Root.GetComponentInChildren<WorksheetUnitSelectSceneController>()?.worksheet_item_list.Count == 5, 10, "the worksheets were listed");
        var under = rig.Host.Events.HitTest(at);
        Assert.True(under?.Name == "TitleButton", "a worksheet row's title lies under the card's place: " + under?.PathName);
        var presses = 0;
        under!.GetComponent<Button>()!.onClick.AddListener(() => presses++);
        while (rig.Backend.Time - first < 0.25) rig.App.RunFrames(1);

        rig.Backend.SetPointer(screen, true);
        rig.App.RunFrames(2);
        rig.Backend.SetPointer(screen, false);
        rig.App.RunFrames(3);
        Assert.Equal(0, presses);

        // A tap once the moment has passed presses the row as ever.
        rig.Tap(under);
        Assert.Equal(1, presses);
    }
}
