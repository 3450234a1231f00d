using Pelomar.Engine;

namespace Pelomar.Drawing.Toolbar;

/// <summary>
/// The worksheet screen as its tool bar sees it: what the bar's buttons ask of the page (undo,
/// the arrows, the pupil arrows, leaving). The screen implements it and the bar finds it among
/// its parents, so the bar never names the screen it is shown on.
/// </summary>
public interface IToolBarScreen
{
    /// <summary>What the tool bar buttons hold in the mode on show.</summary>
    ToolBarKind Bar { get; }

    /// <summary>The page on show, from 1.</summary>
    int CurrentPage { get; }

    /// <summary>Completes once the page asked for last is on show with its layers.</summary>
    Task PageShown { get; }

    /// <summary>The chosen tool changed: the screen sets the pen and the canvases for it.</summary>
    void onToolBarUpdate();

    /// <summary>Shows the tools' buttons as the chosen tool and the page's history now are.</summary>
    void UpdateToolButtons();

    /// <summary>The next press on a tool's button opens its panel.</summary>
    void OpenPanelNext();

    /// <summary>Undoes the page's last step; false when there was none.</summary>
    bool Undo();

    /// <summary>Redoes the page's last undone step; false when there was none.</summary>
    bool Redo();

    Task changePage(bool is_go_priv);

    /// <summary>The previous (-1) or next (1) pupil while marking.</summary>
    Task MovePupil(int step);

    /// <summary>While marking: on to the next page still to mark, this pupil's or a later one's.</summary>
    Task NextUnmarked();

    /// <summary>Where the screen's banners and dialogs appear.</summary>
    SceneObject ToastCanvas { get; }

    Task quitWorksheetScene();

    /// <summary>Finish on the last page: the screen's finishing card takes it from here.</summary>
    void BeginFinish();

    void updateWorksheet();
}
