using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>One category button of the home screen: chooses its category and opens the unit screen.</summary>
public sealed class WorksheetCategoryButtonController : Component
{
    public ConfigService.WS_TYPE type;

    public void onClick()
    {
        WorksheetService.Instance?.setWorksheetType(type);
        Host.LoadScreen(ScreenNames.WorksheetUnitSelectScene);
    }
}
