using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// The unit screen of one category: takes the category's colours and title, presses the first
/// level button when it starts, and builds one list item per worksheet (or per project), each
/// 150 units below the one before.
/// </summary>
public sealed class WorksheetUnitSelectSceneController : Component
{
    public const string OfflineSaved = "No connection to the school. These worksheets are saved on this device.";

    public const string OfflineNothingSaved = "No connection to the school, and no worksheets of this level are saved on this device yet.";

    public const string SlowSaved = "The school has not answered yet. These worksheets are saved on this device.";

    public const string SlowNothingSaved = "The school has not answered yet, and no worksheets of this level are saved on this device yet.";

    public const float FirstItemOffset = 391f;
    public const float ItemSpacing = 150f;

    /// <summary>Where the first worksheet row stands (a tall screen puts the levels above the rows, so they start lower).</summary>
    public float first_item_y = FirstItemOffset;

    /// <summary>Moves the first worksheet row (and those on show with it) to <paramref name="y"/>.</summary>
    public void placeRows(float y)
    {
        var step = (y - first_item_y) * CanvasScale();
        first_item_y = y;
        foreach (var item in worksheet_item_list)
            if (!item.IsDestroyed && item.Owner.Parent == Owner) item.Owner.LocalPosition += new Vector3(0, step, 0);
    }

    public string title = "";
    public Color32 primary_color = Ui.Calm;
    public Color32 secondary_color = new(80, 170, 220, 255);
    public Template? item_template;
    public SceneObject? project_btn;
    public SceneObject? level_zero_btn;
    public List<WorksheetSelectItemController> worksheet_item_list = new();
    public SceneObject? scroll_view_content;
    public Label? title_text;

    protected override void Awake()
    {
        var sheets = WorksheetService.Instance;
        if (sheets == null) return;
        var type = sheets.selected_worksheet_type;
        if (type is >= ConfigService.WS_TYPE.THEME and <= ConfigService.WS_TYPE.CHINESE)
            (primary_color, secondary_color) = ScreenKit.CategoryColours(type);
        if (type == ConfigService.WS_TYPE.STEAM) project_btn?.SetActive(true);
        worksheet_item_list = new List<WorksheetSelectItemController>();
        title = sheets.selected_worksheet_type_name ?? "";
        if (title_text != null)
        {
            title_text.Color = primary_color;
            title_text.Text = title.ToUpperInvariant();
        }
        var group = Owner.GetComponentInChildren<LevelButtonGroupController>();
        if (group != null)
        {
            group.button_off_color = primary_color;
            foreach (var b in group.Buttons)
                if (b.Owner.GetComponent<Image>() is { } face) face.OutlineColor = primary_color;
            group.updateLevelButtons(group.current_level);
            group.Restack();
        }
    }

    /// <summary>Presses the level asked for by the screen that opened this one (once), else the first level.</summary>
    protected override void Start()
    {
        var game = GameService.Instance;
        var wanted = game?.start_level ?? -1;
        if (game != null) game.start_level = -1;
        var group = Owner.GetComponentInChildren<LevelButtonGroupController>();
        var button = wanted < 0 ? null : group?.Buttons.FirstOrDefault(b => (int)b.level == wanted && b.Owner.ActiveSelf);
        (button ?? level_zero_btn?.GetComponent<LevelButtonController>())?.onClick();
    }

    /// <summary>Whether a worksheet item shows its "on" indicator: for a parent, when the child was given it; for a teacher with a class, when the entry says it is assigned.</summary>
    public bool isIndicatorOn(JToken item)
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (users == null) return false;
        // A parent sees which worksheets the teacher gave the child: only their pages go to the teacher.
        if (users.user_type_id == ConfigService.UT_PARENT) return Json.IntOr(Json.Get(item, "assign_id"), 0) > 0;
        if (users.user_type_id == ConfigService.UT_STAFF && game != null && game.selected_class_id != 0)
            return Json.Has(item, "assigned") && AsBool(Json.Get(item, "assigned"));
        return false;
    }

    /// <summary>The name of a level on rows, titles and its tab: "Level " and its number (level 0 too).</summary>
    public static string LevelName(int level) => "Level " + level;

    /// <summary>
    /// Shows the offline note (with saved worksheets or without), or hides it for null; while
    /// the school is still being asked (<paramref name="stillAsking"/>) it says the school has not answered yet.
    /// </summary>
    public void showOffline(bool? saved, bool stillAsking = false)
    {
        var panel = Owner.Find("Offline_Panel");
        if (panel == null) return;
        panel.SetActive(saved != null);
        var text = panel.Find("Text")?.GetComponent<Label>();
        if (text != null && saved != null)
            text.Text = stillAsking ? saved.Value ? SlowSaved : SlowNothingSaved : saved.Value ? OfflineSaved : OfflineNothingSaved;
    }

    /// <summary>The offline note's retry: loads the level on show again.</summary>
    public void onRetryClick()
    {
        var group = Owner.GetComponentInChildren<LevelButtonGroupController>();
        var button = group?.Buttons.FirstOrDefault(b => b.level == group.current_level);
        if (group == null || button == null) return;
        var level = group.current_level;
        group.current_level = (ConfigService.WS_LEVEL)(-1);
        button.onClick();
        if (group.current_level != level) group.current_level = level;
    }

    public void clearWorksheetSelectItem()
    {
        foreach (var item in worksheet_item_list) item.destroy();
        worksheet_item_list.Clear();
    }

    /// <summary>Builds the items of <c>WorksheetService.worksheet_list</c> under the screen, alternating the category's two colours.</summary>
    public void updateWorksheetSelectItem(bool offline = false)
    {
        var sheets = WorksheetService.Instance;
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (sheets == null || users == null) return;
        scroll_view_content?.Parent?.Parent?.SetActive(false);
        var s = CanvasScale();
        clearWorksheetSelectItem();
        var list = sheets.worksheet_list;
        if (list != null && item_template != null)
        {
            var showButtons = users.user_type_id == ConfigService.UT_STAFF && game != null && game.selected_class_id != 0;
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                var level = Json.IntOr(Json.Get(entry, "level"), 0);
                var unit = Json.IntOr(Json.Get(entry, "unit"), 0);
                var itemObj = item_template.Instantiate(Owner, Owner.WorldPosition);
                var item = itemObj.GetComponent<WorksheetSelectItemController>();
                if (item == null) { itemObj.Destroy(); continue; }
                item.init(title, LevelName(level), "Unit " + unit,
                    Json.IntOr(Json.Get(entry, "id"), 0), Json.IntOr(Json.Get(entry, "version"), 0), unit,
                    Json.IntOr(Json.Get(entry, "stickers"), 0), Json.IntOr(Json.Get(entry, "pages"), 0),
                    i % 2 == 0 ? primary_color : secondary_color, showButtons, isIndicatorOn(entry),
                    Json.Has(entry, "is_new") && AsBool(Json.Get(entry, "is_new")),
                    Json.IntOr(Json.Get(entry, "assign_id"), 0), Json.Get(entry, "file_list") as JArray);
                item.setWorksheetTitle(Json.Get(entry, "title") is JValue { Type: JTokenType.String } t ? (string?)t : null);
                item.setAssignment(entry);
                item.instructions = WorksheetService.Instructions(entry);
                var category = Json.TryInt(Json.Get(entry, "type"), out var kind) && kind is >= 1 and <= 5 ? (ConfigService.WS_TYPE)kind : sheets.selected_worksheet_type;
                item.showFirstPage(category, level);
                item.showProgress();
                itemObj.WorldPosition += new Vector3(0, s * first_item_y - s * (ItemSpacing * i), 0);
                worksheet_item_list.Add(item);
            }
        }
        if (users.user_type_id == ConfigService.UT_PARENT && !offline) _ = sheets.setNewWorksheetsAsRead();
    }

    /// <summary>Builds the project items of <c>UserService.experiential_project_list</c> inside the scrolling project view.</summary>
    public void updateExperientialProjectSelectItem()
    {
        var users = UserService.Instance;
        if (users == null) return;
        var view = scroll_view_content?.Parent?.Parent;
        view?.SetActive(true);
        var s = CanvasScale();
        clearWorksheetSelectItem();
        var list = users.experiential_project_list;
        var content = scroll_view_content;
        if (list == null || content == null || item_template == null) return;
        var scroll = view?.GetComponent<ScrollView>();
        var lift = FitContent(content, scroll, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            var itemObj = item_template.Instantiate(content, content.WorldPosition);
            var item = itemObj.GetComponent<WorksheetSelectItemController>();
            if (item == null) { itemObj.Destroy(); continue; }
            var title = "Level " + Json.Text(Json.Get(entry, "level")) + " . Unit " + Json.Text(Json.Get(entry, "unit"));
            item.project_name = Json.Get(entry, "name") is JValue { Type: JTokenType.String } n ? ((string?)n ?? "").Trim() : "";
            item.setWorksheetTitle(item.project_name);
            item.initExperientialProject(title, Json.IntOr(Json.Get(entry, "id"), 0), Json.IntOr(Json.Get(entry, "pages"), 0),
                i % 2 == 0 ? primary_color : secondary_color, Json.IntOr(Json.Get(entry, "version"), 0));
            itemObj.WorldPosition += new Vector3(0, s * FirstItemOffset - s * (ItemSpacing * i), 0);
            itemObj.LocalPosition += new Vector3(0, lift, 0);
            worksheet_item_list.Add(item);
        }
    }

    /// <summary>
    /// Makes the project content tall enough to scroll to the last row and scrolls to the top.
    /// Growing the content at the bottom moves its centre down by half the growth; the returned
    /// lift puts the rows back, so they keep their places below the top of the view.
    /// </summary>
    private static float FitContent(SceneObject content, ScrollView? scroll, int count)
    {
        var view = scroll?.viewport?.Size ?? content.Size;
        var lowest = FirstItemOffset - ItemSpacing * Math.Max(0, count - 1) - WorksheetSelectItemTemplate.Height;
        var extra = MathF.Max(0, -view.Y / 2 - lowest);
        content.Size = new Vector2(content.Size.X, view.Y + extra);
        if (scroll != null) scroll.ScrollOffset = Vector2.Zero;
        return extra / 2;
    }

    private float CanvasScale() => (Owner.Find("Canvas") ?? Owner).LocalScale.Y;

    private static bool AsBool(JToken? v) => v?.Type switch
    {
        JTokenType.Boolean => v.Value<bool>(),
        JTokenType.Integer => Json.IntOr(v, 0) != 0,
        JTokenType.String => bool.TryParse(v.Value<string>(), out var b) && b,
        _ => false,
    };
}
