using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// Builds "WorksheetUnitSelectScene": the home button, the category title, a column of level
/// buttons (Level 0 to Level 7, and Projects for STEAM) with their badges, and the scrolling
/// project view; worksheet rows are added under the screen root by the controller.
/// </summary>
public static class WorksheetUnitSelectSceneLayout
{
    public const float LevelColumnX = -790f;
    public const float FirstLevelY = 316f;
    public const float LevelSpacing = 150f;

    /// <summary>Level buttons stand in two columns, each a child's target in height.</summary>
    public const float LevelButtonWidth = 150f;

    public const float LevelColumnGap = 160f;

    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root, confetti: false);
        var home = ScreenKit.HomeButton(canvas, "Menu_Button", () => { });
        var homeCtl = home.Owner.AddComponent<MenuButtonController>();
        home.onClick.RemoveAllListeners();
        home.onClick.AddListener(homeCtl.onClick);

        var title = Ui.Text(canvas, "Title_Text", "", 0, 505, 1200, 70, 64);
        title.Wrap = false;
        Adapt.Pin(title.Owner, Edge.Top);

        var group = Ui.Node(canvas, "Level_Buttons", LevelColumnX, 0, 240, 1000);
        SceneObject? starter = null;
        SceneObject? projects = null;
        var levels = Enum.GetValues<ConfigService.WS_LEVEL>();
        for (var i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            var caption = level switch
            {
                ConfigService.WS_LEVEL.PROJECTS => "Projects",
                _ => WorksheetUnitSelectSceneController.LevelName((int)level),
            };
            var place = LevelButtonGroupController.Place(i, FirstLevelY, LevelSpacing, LevelColumnGap);
            var b = Ui.TextButton(group, "Level_Button_" + (int)level, caption, place.X, place.Y, LevelButtonWidth, Ui.ChildTarget, Ui.CalmDark, null, 34);
            // The chosen level is white: a line in the category colour keeps its shape on the backdrop.
            var face = b.Owner.GetComponent<Image>()!;
            face.OutlineThickness = 5;
            face.OutlineColor = Ui.CalmDark;
            var ctl = b.Owner.AddComponent<LevelButtonController>();
            ctl.level = level;
            b.onClick.AddListener(ctl.onClick);
            var tag = Ui.Panel(b.Owner, "tag_new", 62, 54, 44, 44, ScreenKit.NewBadge, 22);
            tag.RaycastTarget = false;
            tag.OutlineThickness = 4;
            tag.OutlineColor = Ui.Paper;
            tag.Owner.LocalPosition = new System.Numerics.Vector3(62, 54, -1);
            tag.Owner.SetActive(false);
            if (level == ConfigService.WS_LEVEL.STARTER) starter = b.Owner;
            if (level == ConfigService.WS_LEVEL.PROJECTS) { projects = b.Owner; b.Owner.SetActive(false); }
        }
        var groupCtl = group.AddComponent(new LevelButtonGroupController { first_y = FirstLevelY, spacing = LevelSpacing, column_gap = LevelColumnGap });
        // Plain rounded faces: the pill artwork would stretch on these square-ish buttons.
        groupCtl.button_on = null;
        groupCtl.button_off = null;

        var projectView = ScrollView.Create(canvas, "Project_Scroll_View", 0, 0, WorksheetSelectItemTemplate.Width + 40, 1080);
        projectView.horizontal = false;
        projectView.vertical = true;
        projectView.Owner.SetActive(false);

        // Offline: a note under the rows with a way to try again.
        var offline = Ui.Panel(canvas, "Offline_Panel", 0, -425, WorksheetSelectItemTemplate.Width, 170, new Color32(255, 243, 205), 40);
        offline.OutlineThickness = 4;
        offline.OutlineColor = new Color32(214, 170, 60);
        offline.Owner.SetActive(false);

        // The controller reads these when it is added (screen creation), so they are set first.
        var scene = root.AddComponent(new WorksheetUnitSelectSceneController
        {
            item_template = root.Host?.Resources.Load(WorksheetSelectItemTemplate.Path) ?? WorksheetSelectItemTemplate.Create(),
            project_btn = projects,
            level_zero_btn = starter,
            scroll_view_content = projectView.content,
            title_text = title,
        });
        Adapt.Pin(offline.Owner, Edge.Bottom);
        Adapt.On(group, size => Arrange(size, group, groupCtl, projectView, scene));
        Ui.Text(offline.Owner, "Text", "", -150, 0, 900, 150, 36, Ui.Ink, TextAlign.Left);
        Ui.TextButton(offline.Owner, "Retry_Button", "Try again", 470, 0, 260, Ui.ChildTarget, Ui.AccentDark, scene.onRetryClick, 42);
    }

    /// <summary>Pitch of the level buttons when they stand in one row.</summary>
    public const float LevelRowPitch = 170f;

    /// <summary>
    /// At 16:9 the levels stand in two columns left of the rows. A tall screen (4:3) is too narrow
    /// for that beside the 1260-unit rows, and has the height: the levels stand in one row under
    /// the title and the rows start below them.
    /// </summary>
    private static void Arrange(System.Numerics.Vector2 size, SceneObject group, LevelButtonGroupController levels, ScrollView projects, WorksheetUnitSelectSceneController scene)
    {
        var top = size.Y / 2;
        var tall = Adapt.IsTall(size);
        // Under the home button's row, then the rows a gap below the levels.
        var rowY = top - 24 - Ui.ChildTarget - 12 - Ui.ChildTarget / 2;
        var firstRow = tall ? rowY - Ui.ChildTarget / 2 - 24 - WorksheetSelectItemTemplate.Height / 2 : WorksheetUnitSelectSceneController.FirstItemOffset;
        group.LocalPosition = tall ? new System.Numerics.Vector3(0, rowY, 0) : new System.Numerics.Vector3(LevelColumnX, 0, 0);
        levels.row_pitch = tall ? LevelRowPitch : 0;
        levels.Restack();
        scene.placeRows(firstRow);
        // The projects' view begins where the rows do and reaches the bottom.
        var viewTop = firstRow + WorksheetSelectItemTemplate.Height / 2;
        var height = tall ? viewTop + top : Camera.LayoutHeight;
        var centre = tall ? viewTop - height / 2 : 0;
        projects.Owner.LocalPosition = projects.Owner.LocalPosition with { Y = centre };
        projects.Owner.Size = projects.Owner.Size with { Y = height };
        if (projects.viewport != null) projects.viewport.Size = projects.viewport.Size with { Y = height };
    }
}
