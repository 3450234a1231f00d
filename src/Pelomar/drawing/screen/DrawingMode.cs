using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>A child drawing on a worksheet: each page left is handed in; a page already handed in is shown with its mark.</summary>
public sealed class DrawingMode : IWorksheetMode
{
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.DRAW && userType == UT_PARENT;

    public ToolBarKind Bar => ToolBarKind.Tools;

    public bool HandsIn => true;

    public bool Redoes => false;

    public void Show(WorksheetSceneController screen) => screen.ShowHandInOrDrawing();

    public Task LeavePage(PageNavigation navigation, bool is_go_priv) => navigation.HandInAndStep(is_go_priv, redo: false);

    public Task Quit(PageNavigation navigation) => navigation.HandInAndLeave(save: true);
}
