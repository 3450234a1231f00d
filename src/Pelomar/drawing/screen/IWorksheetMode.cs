using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// One way the worksheet screen is used (a child drawing, a teacher marking, a child seeing her
/// marks, the notepad): what the tool bar holds, what a page shows, whether a page left is
/// handed in, and what moving to another page or leaving the screen does. The modes are listed
/// in <see cref="WorksheetModes"/>; the screen asks it for the one that fits the worksheet's
/// mode and the person signed in.
/// </summary>
public interface IWorksheetMode
{
    /// <summary>Whether this is the mode for the worksheet's mode and the signed-in user's type.</summary>
    bool Fits(WORKSHEET_SCENE_MODE mode, int userType);

    /// <summary>What the tool bar buttons hold.</summary>
    ToolBarKind Bar { get; }

    /// <summary>Whether a page drawn on is handed in (to the outbox) when it is left.</summary>
    bool HandsIn { get; }

    /// <summary>Whether a page handed in is a re-do of a marked one (sent at once, and the re-do remembered).</summary>
    bool Redoes { get; }

    /// <summary>Shows the page on show (<see cref="WorksheetSceneController.current_worksheet_index"/>).</summary>
    void Show(WorksheetSceneController screen);

    /// <summary>Moving to the page before (true) or after (false) the one on show.</summary>
    Task LeavePage(PageNavigation navigation, bool is_go_priv);

    /// <summary>Leaving the screen.</summary>
    Task Quit(PageNavigation navigation);
}
