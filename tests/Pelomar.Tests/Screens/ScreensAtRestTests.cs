using Pelomar.Engine;

namespace Pelomar.Tests.Screens;

/// <summary>
/// The app's screens rest once they have settled: nothing on them keeps changing the picture,
/// so the window draws nothing until something happens. The sign-in screen's only movement is
/// the caret of its focused field.
/// </summary>
public class ScreensAtRestTests
{
    /// <summary>Frames the backend drew over two seconds of frame time.</summary>
    private static int DrawnOverTwoSeconds(ScreenRig rig)
    {
        var before = rig.Backend.RenderCount;
        rig.App.RunFrames(120);
        return rig.Backend.RenderCount - before;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(4)]
    public void The_home_screen_draws_nothing_once_settled(int userType)
    {
        using var rig = new ScreenRig();
        rig.Services.SignInAs(userType, studentId: userType == 5 ? 7 : 0);
        rig.Open("WorksheetCategoryScene");
        rig.Settle(60);
        rig.App.RunFrames(120);
        Assert.Equal(0, DrawnOverTwoSeconds(rig));
    }

    [Fact]
    public void The_sign_in_screen_draws_only_its_caret_blinks()
    {
        using var rig = new ScreenRig();
        rig.Open(PelomarApp.FirstScreen);
        rig.Settle(60);
        rig.App.RunFrames(120);
        var focused = rig.Host.Events.Focused is TextInput;
        // Two seconds of a caret blinking once a second: four changes, each drawn on two frames.
        Assert.InRange(DrawnOverTwoSeconds(rig), 0, focused ? 10 : 0);
    }
}
