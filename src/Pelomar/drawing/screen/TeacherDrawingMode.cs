using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>A teacher drawing on a worksheet (trying it out): pages are drawn on and shown, nothing waits on leaving.</summary>
public sealed class TeacherDrawingMode : IWorksheetMode
{
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.DRAW && userType == UT_STAFF;

    public ToolBarKind Bar => ToolBarKind.Tools;

    public bool HandsIn => true;

    public bool Redoes => false;

    public void Show(WorksheetSceneController screen) => screen.ShowDrawingPage();

    public Task LeavePage(PageNavigation navigation, bool is_go_priv) => navigation.HandInAndStep(is_go_priv, redo: false);

    public Task Quit(PageNavigation navigation) => navigation.HandInAndLeave(save: false);
}
