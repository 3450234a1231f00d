using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>The home screen's class button: opens the class screen to choose a class.</summary>
public sealed class ClassSelectButtonController : Component
{
    public void onClick()
    {
        var game = GameService.Instance;
        if (game != null) game.is_attendance_view = false;
        Host.LoadScreen(ScreenNames.ClassSelectScene);
    }
}
