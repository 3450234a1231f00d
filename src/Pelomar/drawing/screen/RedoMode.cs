using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>A child drawing a marked page again after "Try Again": the page left is handed in as a re-do.</summary>
public sealed class RedoMode : IWorksheetMode
{
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.RE_DO && userType == UT_PARENT;

    public ToolBarKind Bar => ToolBarKind.Tools;

    public bool HandsIn => true;

    public bool Redoes => true;

    public void Show(WorksheetSceneController screen) => screen.ShowRedoPage();

    public Task LeavePage(PageNavigation navigation, bool is_go_priv) => navigation.HandInAndStep(is_go_priv, redo: true);

    public Task Quit(PageNavigation navigation) => navigation.HandInAndLeave(save: true);
}
