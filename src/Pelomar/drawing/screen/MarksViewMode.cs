using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>A child seeing the pages she handed in with their marks; a page not handed in yet is drawn on.</summary>
public sealed class MarksViewMode : IWorksheetMode
{
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.MARK && userType == UT_PARENT;

    public ToolBarKind Bar => ToolBarKind.Scores;

    public bool HandsIn => false;

    public bool Redoes => false;

    public void Show(WorksheetSceneController screen) => screen.ShowHandInOrDrawing();

    public Task LeavePage(PageNavigation navigation, bool is_go_priv)
    {
        navigation.ClearRewards();
        navigation.Step(is_go_priv);
        return Task.CompletedTask;
    }

    public Task Quit(PageNavigation navigation) => navigation.Leave();
}
