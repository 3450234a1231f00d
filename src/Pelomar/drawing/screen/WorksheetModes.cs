using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The worksheet screen's modes; the first that fits the worksheet's mode and the user's type is
/// the one on show. A new mode is one class and one line here.
/// </summary>
public static class WorksheetModes
{
    private static readonly IWorksheetMode[] modes =
    [
        new NotepadMode(),
        new DrawingMode(),
        new RedoMode(),
        new MarksViewMode(),
        new MarkingMode(),
        new TeacherDrawingMode(),
    ];

    public static IReadOnlyList<IWorksheetMode> All => modes;

    /// <summary>The mode for a worksheet mode and user type; none for a user who is neither a child's family nor staff.</summary>
    public static IWorksheetMode? For(WORKSHEET_SCENE_MODE mode, int userType) => Array.Find(modes, m => m.Fits(mode, userType));
}
