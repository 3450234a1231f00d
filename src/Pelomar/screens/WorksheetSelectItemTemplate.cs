using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.Screens;

/// <summary>
/// The list item template "Prefab/WorksheetSelectItem": a rounded bar whose colour the screen
/// sets, with the indicator, the title button, the "New" badge and the assign and mark buttons.
/// </summary>
public static class WorksheetSelectItemTemplate
{
    public const string Path = "Prefab/WorksheetSelectItem";
    public const float Width = 1260f;
    public const float Height = Ui.ChildTarget;

    public static readonly Color32 IndicatorOnColor = new(46, 204, 113);
    public static readonly Color32 IndicatorOffColor = new(255, 255, 255, 200);

    public static Template Create() => new("WorksheetSelectItem", Build);

    private static SceneObject Build(SceneObject parent)
    {
        var bar = Ui.Panel(parent, "WorksheetSelectItem", 0, 0, Width, Height, Ui.Calm, Height / 2);
        var item = bar.Owner;
        var ctl = item.AddComponent<WorksheetSelectItemController>();
        // The whole row opens the worksheet: the indicator and the ends too, not only the title (a
        // teacher's Assign and Mark buttons lie over it and take their own presses).
        var whole = item.AddComponent<Button>();
        whole.PressedTint = new Color32(230, 230, 230);
        whole.onClick.AddListener(ctl.onTitleButtonClick);
        ctl.indicator_on = ScreenArt.Get("indicator_on") ?? ShapeSprites.Disc(IndicatorOnColor, tick: true);
        ctl.indicator_off = ScreenArt.Get("indicator_off") ?? ShapeSprites.Ring(IndicatorOffColor, thickness: 12);

        var indicator = Ui.Node(item, "Indicator", -Width / 2 + 55, 0, 64, 64).AddComponent<Image>();
        indicator.Sprite = ctl.indicator_off;
        indicator.PreserveAspect = true;
        indicator.RaycastTarget = false;

        // The title button covers the bar from the indicator to the action buttons: a big target.
        var titleObj = Ui.Node(item, "TitleButton", -100, 0, 860, Height);
        var titleHit = titleObj.AddComponent<Image>();
        titleHit.Color = Color32.Clear;
        var title = titleObj.AddComponent<Button>();
        title.TargetGraphic = null;
        var text = Ui.Text(titleObj, "Text", "", 0, 0, 840, Height, 42, Ui.Paper, TextAlign.Left);
        text.Wrap = false;
        // The worksheet's own title, when the school sends one, on a line above the place line.
        var own = Ui.Text(titleObj, "Worksheet_Title", "", 0, 26, 840, 60, 46, Ui.Paper, TextAlign.Left);
        own.Wrap = false;
        own.Owner.SetActive(false);
        title.onClick.AddListener(ctl.onTitleButtonClick);

        var badge = Ui.Panel(item, "New", 215, 0, 120, 60, ScreenKit.NewBadge, 30);
        badge.RaycastTarget = false;
        Ui.Text(badge.Owner, "Text", "NEW", 0, 0, 110, 60, 32, Ui.Paper);
        badge.Owner.SetActive(false);

        // A page of this worksheet the school would not take: said on the row, with the reason.
        var problem = Ui.Panel(item, "Problem", 330, 0, 480, 80, new Color32(160, 0, 24), 16);
        problem.RaycastTarget = false;
        var problemText = Ui.Text(problem.Owner, "Text", "", 0, 0, 460, 80, 22, Ui.Paper, TextAlign.Left);
        problemText.Wrap = true;
        problem.Owner.SetActive(false);

        // The day the worksheet is due, when the teacher set one (a problem above shows over it).
        var due = Ui.Panel(item, "Due", 430, 0, 280, 70, new Color32(255, 248, 225), 35);
        due.RaycastTarget = false;
        Ui.Text(due.Owner, "Text", "", 0, 0, 270, 70, 30, Ui.Ink);
        due.Owner.SetActive(false);
        due.Owner.LocalPosition = due.Owner.LocalPosition with { Z = 1 };

        // Mark ends 40 units short of the bar's rounded end, so it sits inside the curve.
        Ui.TextButton(item, "AssignButton", "Assign", 395, 0, 150, 100, Ui.Paper, ctl.onAssignButtonClick, 34, ScreenKit.Title);
        Ui.TextButton(item, "MarkButton", "Mark", 540, 0, 120, 100, new Color32(255, 196, 0), ctl.onMarkButtonClick, 34, Ui.Ink);
        return item;
    }
}
