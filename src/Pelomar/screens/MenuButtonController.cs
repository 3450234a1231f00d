using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>The home button of the other screens: opens the home screen.</summary>
public sealed class MenuButtonController : Component
{
    public void onClick() => Host.LoadScreen(ScreenNames.WorksheetCategoryScene);
}
