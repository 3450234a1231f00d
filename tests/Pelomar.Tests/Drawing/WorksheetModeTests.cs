/*
 * Checks the lookup that turns a worksheet mode and a user type into the mode object for the
 * worksheet screen. Every data row gives one such pair and names the object's type, its toolbar
 * kind and whether it hands work in. User type 0, nobody signed in, must give null.
 */
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Drawing;

/// <summary>Which mode object the worksheet screen takes for a worksheet's mode and the person signed in, and what its bar holds.</summary>
public sealed class WorksheetModeTests
{
    [Theory]
    [InlineData(WORKSHEET_SCENE_MODE.DRAW, UT_PARENT, typeof(DrawingMode), ToolBarKind.Tools, true)]
    [InlineData(WORKSHEET_SCENE_MODE.RE_DO, UT_PARENT, typeof(RedoMode), ToolBarKind.Tools, true)]
    [InlineData(WORKSHEET_SCENE_MODE.MARK, UT_PARENT, typeof(MarksViewMode), ToolBarKind.Scores, false)]
    [InlineData(WORKSHEET_SCENE_MODE.MARK, UT_STAFF, typeof(MarkingMode), ToolBarKind.Marks, false)]
    [InlineData(WORKSHEET_SCENE_MODE.DRAW, UT_STAFF, typeof(TeacherDrawingMode), ToolBarKind.Tools, true)]
    [InlineData(WORKSHEET_SCENE_MODE.NOTEPAD, UT_PARENT, typeof(NotepadMode), ToolBarKind.Tools, false)]
    [InlineData(WORKSHEET_SCENE_MODE.NOTEPAD, UT_STAFF, typeof(NotepadMode), ToolBarKind.Tools, false)]
    public void Each_mode_and_user_has_one_mode_object(WORKSHEET_SCENE_MODE mode, int userType, Type expected, ToolBarKind bar, bool handsIn)
    {
        var found = WorksheetModes.For(mode, userType);
        Assert.IsType(expected, found);
        Assert.Equal(bar, found!.Bar);
        Assert.Equal(handsIn, found.HandsIn);
        // The type check alone would not notice a second mode that also fits this pair, so all the
        // registered modes are counted.
        Assert.Single(WorksheetModes.All, m => m.Fits(mode, userType));
    }

    [Fact]
    public void Nobody_signed_in_has_no_mode() => Assert.Null(WorksheetModes.For(WORKSHEET_SCENE_MODE.DRAW, 0));
}
