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

    /// <summary>The first page's picture on the row (layout units; the picture is the page shrunk eight times).</summary>
    public const float ThumbnailWidth = 164f, ThumbnailHeight = 106f;

    public const float ThumbnailX = -Width / 2 + 190;

    /// <summary>How far the row's words move right to make room for the picture.</summary>
    public const float TextShift = 190f;

    public const float ProgressX = 440f;
    public const float ProgressHeight = 60f;
    public const float ProgressPip = 44f;
    public const float ProgressStep = 52f;

    /// <summary>The dark tray under the progress marks: every mark on it reaches 3:1.</summary>
    public static readonly Color32 ProgressTray = Ui.Ink;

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

        // The first page, small, in a white frame: the child finds a worksheet by its look.
        var frame = Ui.Panel(item, "Thumbnail", ThumbnailX, 0, ThumbnailWidth + 10, ThumbnailHeight + 10, Ui.Paper, 10);
        frame.RaycastTarget = false;
        var thumb = Ui.Node(frame.Owner, "Picture", 0, 0, ThumbnailWidth, ThumbnailHeight).AddComponent<Image>();
        thumb.Color = new Color32(236, 238, 242);
        thumb.RaycastTarget = false;
        frame.Owner.SetActive(false);

        // The title button covers the bar from the indicator to the action buttons: a big target.
        // Its words start after the first page's picture.
        var titleObj = Ui.Node(item, "TitleButton", -100, 0, 860, Height);
        var titleHit = titleObj.AddComponent<Image>();
        titleHit.Color = Color32.Clear;
        var title = titleObj.AddComponent<Button>();
        title.TargetGraphic = null;
        var text = Ui.Text(titleObj, "Text", "", TextShift / 2, 0, 840 - TextShift, Height, 42, Ui.Paper, TextAlign.Left);
        text.Wrap = false;
        // The worksheet's own title, when the school sends one, on a line above the place line.
        var own = Ui.Text(titleObj, "Worksheet_Title", "", TextShift / 2, 26, 840 - TextShift, 60, 46, Ui.Paper, TextAlign.Left);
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

        // The day the worksheet is due, when the teacher set one (a problem above shows over it),
        // under the child's progress.
        var due = Ui.Panel(item, "Due", ProgressX, -34, 280, 56, new Color32(255, 248, 225), 28);
        due.RaycastTarget = false;
        Ui.Text(due.Owner, "Text", "", 0, 0, 270, 56, 28, Ui.Ink);
        due.Owner.SetActive(false);
        due.Owner.LocalPosition = due.Owner.LocalPosition with { Z = 1 };

        // A family's progress, one mark a page: not begun, drawn on, handed in, or the teacher's reward.
        var progress = Ui.Panel(item, "Progress", ProgressX, 32, 0, ProgressHeight, ProgressTray, ProgressHeight / 2);
        progress.RaycastTarget = false;
        progress.Owner.SetActive(false);

        // Mark ends 40 units short of the bar's rounded end, so it sits inside the curve.
        Ui.TextButton(item, "AssignButton", "Assign", 395, 0, 150, 100, Ui.Paper, ctl.onAssignButtonClick, 34, ScreenKit.Title);
        Ui.TextButton(item, "MarkButton", "Mark", 540, 0, 120, 100, new Color32(255, 196, 0), ctl.onMarkButtonClick, 34, Ui.Ink);
        return item;
    }
}
