using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>A teacher marking her pupils' hand-ins: the mark of a page is sent when it is left.</summary>
public sealed class MarkingMode : IWorksheetMode
{
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.MARK && userType == UT_STAFF;

    public ToolBarKind Bar => ToolBarKind.Marks;

    public bool HandsIn => false;

    public bool Redoes => false;

    public void Show(WorksheetSceneController screen) => screen.ShowHandInToMark();

    public async Task LeavePage(PageNavigation navigation, bool is_go_priv)
    {
        if (await navigation.SendMarkOfPage()) navigation.Step(is_go_priv);
    }

    public Task Quit(PageNavigation navigation) => navigation.SendMarkAndLeave();
}
