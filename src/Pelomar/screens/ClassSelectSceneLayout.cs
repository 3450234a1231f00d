using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// Builds "ClassSelectScene": the back button and title, the programme, class and curriculum
/// dropdowns in a row, the scrolling pupil list, and the select-all and Done buttons.
/// </summary>
public static class ClassSelectSceneLayout
{
    public static void Build(SceneObject root)
    {
        var canvas = ScreenKit.Begin(root, confetti: false);
        var back = ScreenKit.HomeButton(canvas, "Back_Button", () => { });
        var title = Ui.Text(canvas, "Title_Text", "", 0, 488, 1200, 90, 64, ScreenKit.Title);
        title.Wrap = false;
        // Attendance: the day and how many pupils are ticked present.
        var info = Ui.Text(canvas, "Attendance_Info", "", 0, 428, 1200, 44, 34, ScreenKit.Title);
        info.Wrap = false;
        info.Owner.SetActive(false);
        Adapt.Pin(title.Owner, Edge.Top);
        Adapt.Pin(info.Owner, Edge.Top);

        var level = Dropdown.Create(canvas, "Level_Dropdown", -560, 360, 520, 96, null, 36);
        var cls = Dropdown.Create(canvas, "Class_Dropdown", 0, 360, 520, 96, null, 36);
        var curriculum = Dropdown.Create(canvas, "Curriculum_Level_Dropdown", 560, 360, 520, 96, null, 36);
        foreach (var d in new[] { level, cls, curriculum })
        {
            d.ItemHeight = 90;
            d.MaxVisibleItems = 7;
            d.Owner.SetActive(false);
            // Lower on a taller screen, clear of the home button above the first one.
            Adapt.Spread(d.Owner, across: false);
        }

        // Centred between the dropdowns and the buttons, so the last row has clear space above
        // them. The background card is a little larger than the viewport and rounded, so the
        // square rows sit inside a rounded panel like the rest of the screen.
        var list = ScrollView.Create(canvas, "Scroll View", 0, -56, StudentItemTemplate.Width, 684, Ui.Paper);
        list.horizontal = false;
        list.vertical = true;
        list.Owner.Size = new Vector2(StudentItemTemplate.Width + 28, 684 + 20);
        list.Owner.GetComponent<Image>()!.CornerRadius = 22;
        var rows = Ui.Node(list.content!, "Rows", -StudentItemTemplate.Width / 2, 342);
        list.Owner.SetActive(false);
        var empty = Ui.Text(canvas, "Empty_Text", ClassSelectSceneController.NobodyHandedIn, 0, 150, 1400, 120, 48, ScreenKit.Title);
        empty.Owner.SetActive(false);

        var scene = root.AddComponent(new ClassSelectSceneController
        {
            student_item_template = root.Host?.Resources.Load(StudentItemTemplate.Path) ?? StudentItemTemplate.Create(),
            student_list_content = rows,
        });
        back.onClick.RemoveAllListeners();
        back.onClick.AddListener(scene.onBackBtnClick);

        var all = Ui.TextButton(canvas, "All_Button", "Select all", -760, -480, 340, 110, new Color32(28, 118, 186), scene.selectAllStudent, 44);
        all.Owner.SetActive(false);
        // On a school that records absent and late: everyone present at once, and the days before.
        var everyone = Ui.TextButton(canvas, "Everyone_Button", ClassSelectSceneController.EveryonePresent, -740, -480, 380, 110, new Color32(28, 118, 186), scene.onEveryonePresentClick, 40);
        everyone.Owner.SetActive(false);
        var earlier = Ui.TextButton(canvas, "Earlier_Button", ClassSelectSceneController.EarlierDay, -260, -480, 300, 110, Ui.CalmDark, scene.onEarlierDayClick, 38);
        earlier.Owner.SetActive(false);
        var later = Ui.TextButton(canvas, "Later_Button", ClassSelectSceneController.LaterDay, 180, -480, 300, 110, Ui.CalmDark, scene.onLaterDayClick, 38);
        later.Owner.SetActive(false);
        var done = Ui.TextButton(canvas, "Done_Button", "Done", 760, -480, 340, 110, ScreenKit.CategoryColours(ConfigService.WS_TYPE.MATH).Primary, scene.onDoneBtnClick, 48);
        done.Owner.SetActive(false);
        done.Owner.LocalPosition = new Vector3(760, -480, 0);
        // The row of buttons keeps to the bottom, its ends to the sides.
        Adapt.Pin(all.Owner, Edge.BottomLeft);
        Adapt.Pin(everyone.Owner, Edge.BottomLeft);
        Adapt.Pin(earlier.Owner, Edge.Bottom);
        Adapt.Pin(later.Owner, Edge.Bottom);
        Adapt.Pin(done.Owner, Edge.BottomRight);
    }
}
