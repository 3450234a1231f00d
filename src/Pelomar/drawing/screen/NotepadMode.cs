/*
 * Stateless rules for the notepad scene: Fits claims the mode, and the other members pick its tool
 * bar and pass showing, stepping and quitting to the controller and navigation they are given.
 */
using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>The notepad: blank pages drawn on and kept on the device, nothing handed in.</summary>
public sealed class NotepadMode : IWorksheetMode
{
    /// <summary>
    /// The user type plays no part; the scene mode alone decides.
    /// </summary>
    public bool Fits(WORKSHEET_SCENE_MODE mode, int userType) => mode == WORKSHEET_SCENE_MODE.NOTEPAD;

    public ToolBarKind Bar => ToolBarKind.Tools;

    public bool HandsIn => false;

    public bool Redoes => false;

    public void Show(WorksheetSceneController screen) => screen.ShowNotepadPage();

    public Task LeavePage(PageNavigation navigation, bool is_go_priv)
    {
        // Runs synchronously, so an exception here reaches the caller directly, not through the
        // task.
        navigation.Step(is_go_priv);
        return Task.CompletedTask;
    }

    public Task Quit(PageNavigation navigation) => navigation.Leave();
}
