using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Submitted pages and their marks on the worksheet screen: finds a page's submission entry,
/// downloads and shows the handed-in picture with its reward, and sends the mark a teacher chose.
/// </summary>
public sealed class PageMarks
{
    public const string NOT_HANDED_IN = "This page was not handed in";

    /// <summary>Under the page, where the grade would be, on a page not handed in.</summary>
    public const string NOTHING_TO_MARK = ToolBarLayout.NOTHING_TO_MARK;

    /// <summary>A mark pressed on a page not handed in.</summary>
    public const string CANNOT_MARK = ToolBarLayout.CANNOT_MARK;

    private readonly WorksheetSceneController screen;

    public PageMarks(WorksheetSceneController screen) => this.screen = screen;

    private static ToastMessageTool? Toasts => ToastMessageTool.Instance;

    /// <summary>The submission entry of the page on show, or null (no list, no entry, or a page outside the list).</summary>
    public JObject? FindStudentWorksheet()
    {
        var list = WorksheetService.Instance?.student_worksheet_list;
        if (list == null) return null;
        foreach (var item in list)
            if (item is JObject o && Json.TryInt(o["worksheet_index"], out var i) && i == screen.current_worksheet_index) return o;
        return null;
    }

    public async Task LoadStudentWorksheet()
    {
        var page = screen.PageKey;
        var marks = screen.MarkList;
        byte[]? bytes;
        screen.tool_bar_ctrl?.setNothingToMark(false);
        if (marks?[page] is JObject record)
        {
            bytes = record["bytes"]?.Type == JTokenType.Bytes ? record["bytes"]!.Value<byte[]>() : null;
            screen.tool_bar_ctrl?.updateRewardEffect(MarkOf(record["mark"]) ?? 0);
        }
        else
        {
            var entry = FindStudentWorksheet();
            if (entry == null)
            {
                // Hand-ins are found by page number: a page between two handed-in ones may have none.
                screen.Layers.ShowPage(null);
                screen.tool_bar_ctrl?.setNothingToMark(WorksheetSceneController.UserType == UT_STAFF);
                screen.tool_bar_ctrl?.updateRewardEffect(0);
                Toasts?.showErr(screen.ToastCanvas, NOT_HANDED_IN);
                return;
            }
            Toasts?.showLoading(screen.ToastCanvas, "Processing...");
            var banner = Toasts?.toast;
            var shownAt = screen.current_worksheet_index;
            byte[]? got = null;
            var ws = WorksheetService.Instance;
            if (ws != null) await ws.loadStudentWorksheet(Json.IntOr(entry["remote_file_id"], 0), b => got = b);
            // A download that ends after its page was left keeps nothing and shows nothing: the
            // page on show has its own picture and mark.
            if (screen.IsDestroyed || shownAt != screen.current_worksheet_index || !screen.Viewing)
            {
                if (banner != null && ReferenceEquals(Toasts?.toast, banner)) Toasts?.hideLoading();
                return;
            }
            Toasts?.hideLoading();
            if (got == null)
            {
                Toasts?.showErr(screen.ToastCanvas, "Failed to load worksheet");
                return;
            }
            bytes = got;
            var mark = MarkOf(entry["mark"]);
            var rec = new JObject
            {
                ["id"] = entry["id"]?.DeepClone(),
                ["bytes"] = got,
                ["mark"] = mark is { } m ? m : JValue.CreateNull(),
            };
            // A reward the teacher chose for this page while its picture was on the way stays chosen.
            var chosen = WorksheetSceneController.UserType == UT_STAFF ? screen.tool_bar_ctrl?.rank ?? 0 : 0;
            screen.tool_bar_ctrl?.updateRewardEffect(chosen != 0 ? chosen : mark ?? 0);
            if (marks == null) screen.worksheet_obj["mark_list"] = marks = new JObject();
            marks[page] = rec;
        }
        // Decoded off the main thread; a page turned away from meanwhile is not shown.
        var index = screen.current_worksheet_index;
        var tex = bytes == null ? null : await ImageCodec.DecodeAsync(() => bytes);
        if (screen.IsDestroyed || index != screen.current_worksheet_index || !screen.Viewing)
        {
            tex?.Dispose();
            return;
        }
        if (tex == null) Log.Warning("The submitted page " + page + " does not decode; a blank page is shown");
        screen.Layers.ShowPage(tex, owned: true);
        // A child opening a page the teacher marked hears its reward.
        if (WorksheetSceneController.UserType == UT_PARENT) AppServices.Current.Sounds.Reward(screen.tool_bar_ctrl?.rank ?? 0);
    }

    public static int? MarkOf(JToken? v) => v != null && v.Type != JTokenType.Null && Json.TryInt(v, out var m) ? m : null;

    /// <summary>Whether the page on show has a hand-in to mark.</summary>
    public bool HasHandIn => FindStudentWorksheet() != null;

    public bool StoredMarkEquals(int rank) =>
        screen.MarkList?[screen.PageKey] is JObject rec && MarkOf(rec["mark"]) is { } m && m != 0 && m == rank;

    /// <summary>Keeps a mark the school took with the page's picture and its entry, so both show it from now on.</summary>
    public void Remember(int rank)
    {
        if (screen.MarkList?[screen.PageKey] is JObject rec) rec["mark"] = rank;
        if (FindStudentWorksheet() is { } entry) entry["mark"] = rank;
    }

    public async Task UploadRank(Action<bool> a_result)
    {
        var rank = screen.tool_bar_ctrl?.rank ?? 0;
        var page = screen.PageKey;
        if (rank == 0 || StoredMarkEquals(rank))
        {
            a_result(true);
            return;
        }
        Toasts?.showLoading(screen.ToastCanvas, "Processing...");
        // A mark chosen before the page's picture came goes by the page's entry.
        var id = (screen.MarkList?[page] as JObject)?["id"] ?? FindStudentWorksheet()?["id"];
        if (id == null)
        {
            Toasts?.hideLoading();
            a_result(false);
            return;
        }
        var ok = false;
        var ws = WorksheetService.Instance;
        if (ws != null) await ws.markStudentWorksheet(Json.IntOr(id, 0), rank, r => ok = r);
        Toasts?.hideLoading();
        a_result(ok);
    }
}
