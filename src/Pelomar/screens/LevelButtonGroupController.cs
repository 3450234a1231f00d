using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// The column of level buttons: hides the levels above the user's limit, badges the levels
/// holding new worksheets of the category, and shows which level is selected.
/// </summary>
public sealed class LevelButtonGroupController : Component
{
    public Sprite? button_on;
    public Sprite? button_off;

    /// <summary>Background colours of the selected and the other buttons (under the images, or instead of them).</summary>
    public Color32 button_on_color = Color32.White;
    public Color32 button_off_color = Ui.CalmDark;

    /// <summary>Where the first shown button sits and how far apart the shown buttons are (local units).</summary>
    public float first_y = 360f;
    public float spacing = 100f;

    /// <summary>Distance between the two columns of buttons; 0 stacks them in one column.</summary>
    public float column_gap;

    /// <summary>When above 0, the shown buttons stand in one row instead, this far apart, centred on the group (a tall screen has the room above the list).</summary>
    public float row_pitch;

    /// <summary>Where the i-th shown button stands: two columns read left to right, top to bottom.</summary>
    public static System.Numerics.Vector2 Place(int i, float first_y, float spacing, float column_gap) =>
        column_gap <= 0 ? new(0, first_y - spacing * i) : new((i % 2 - 0.5f) * column_gap, first_y - spacing * (i / 2));

    /// <summary>The level whose list is shown; starts at a value no button carries, so the first press loads.</summary>
    public ConfigService.WS_LEVEL current_level = (ConfigService.WS_LEVEL)(-1);

    protected override void Awake() => initLevelButtons();

    public IEnumerable<LevelButtonController> Buttons => Owner.GetComponentsInChildren<LevelButtonController>();

    /// <summary>
    /// Hides levels above <c>UserService.max_level</c> and shows each remaining level's "tag_new"
    /// when a new worksheet of the current category sits at that level. The projects button
    /// is not a curriculum level and keeps whatever visibility the screen gives it.
    /// </summary>
    public void initLevelButtons()
    {
        var users = UserService.Instance;
        var sheets = WorksheetService.Instance;
        if (users == null || sheets == null) return;
        var fresh = NewLevels(users.new_worksheet_obj, (int)sheets.selected_worksheet_type);
        foreach (var b in Buttons.ToArray())
        {
            if (!b.Owner.ActiveSelf || b.level == ConfigService.WS_LEVEL.PROJECTS) continue;
            if ((int)b.level > (int)users.max_level)
            {
                b.Owner.SetActive(false);
                continue;
            }
            b.Owner.Find("tag_new")?.SetActive(fresh.Contains((int)b.level));
        }
    }

    /// <summary>Stacks the shown buttons from the top without gaps (hidden levels leave none).</summary>
    public void Restack()
    {
        var i = 0;
        var shown = Buttons.Count(b => b.Owner.ActiveSelf);
        foreach (var b in Buttons)
        {
            if (!b.Owner.ActiveSelf) continue;
            var p = b.Owner.LocalPosition;
            var place = row_pitch > 0 ? new System.Numerics.Vector2((i++ - (shown - 1) / 2f) * row_pitch, 0) : Place(i++, first_y, spacing, column_gap);
            b.Owner.LocalPosition = p with { X = place.X, Y = place.Y };
        }
    }

    /// <summary>The distinct "level" values of the new-worksheet entries of one category (none unless they form an array).</summary>
    public static HashSet<int> NewLevels(JToken? new_worksheet_obj, int category)
    {
        var set = new HashSet<int>();
        if (new_worksheet_obj is not JArray entries) return set;
        foreach (var e in entries)
            if (Json.TryInt(Json.Get(e, "category_id"), out var c) && c == category && Json.TryInt(Json.Get(e, "level"), out var l))
                set.Add(l);
        return set;
    }

    /// <summary>Marks the level's button as selected: the "on" look with a black caption; every other shown button "off" with a white caption.</summary>
    public void updateLevelButtons(ConfigService.WS_LEVEL active_button_level)
    {
        current_level = active_button_level;
        foreach (var b in Buttons)
        {
            if (!b.Owner.ActiveSelf) continue;
            var on = b.level == active_button_level;
            var image = b.Owner.GetComponent<Image>();
            if (image != null)
            {
                image.Sprite = on ? button_on : button_off;
                var button = b.Owner.GetComponent<Button>();
                var colour = on ? button_on_color : button_off_color;
                if (button != null) button.SetBaseColor(colour); else image.Color = colour;
            }
            var caption = b.Owner.Find("Text")?.GetComponent<Label>();
            if (caption != null) caption.Color = on ? Color32.Black : Color32.White;
        }
    }
}
