using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>The side menu's attendance button: opens the class screen in its attendance view.</summary>
public sealed class AttendanceButtonController : Component
{
    public void onClick()
    {
        var game = GameService.Instance;
        if (game != null) game.is_attendance_view = true;
        Host.LoadScreen(ScreenNames.ClassSelectScene);
    }
}
