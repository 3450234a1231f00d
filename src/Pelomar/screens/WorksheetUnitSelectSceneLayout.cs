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
        Ui.Text(offline.Owner, "Text", "", -150, 0, 900, 150, 36, Ui.Ink, TextAlign.Left);
        Ui.TextButton(offline.Owner, "Retry_Button", "Try again", 470, 0, 260, Ui.ChildTarget, Ui.AccentDark, scene.onRetryClick, 42);
    }
}
