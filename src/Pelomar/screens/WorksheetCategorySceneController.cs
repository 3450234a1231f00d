using Newtonsoft.Json.Linq;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// The home screen: arranges the categories for the account's country, shows a parent the
/// new-worksheet badges and a teacher the class selector, and once after each class choice
/// invites the teacher to assign worksheets to that class.
/// </summary>
public sealed class WorksheetCategorySceneController : Component
{
    /// <summary>Category buttons by category value.</summary>
    public static readonly (ConfigService.WS_TYPE Type, string Name)[] CategoryButtons =
    {
        (ConfigService.WS_TYPE.THEME, "Theme_Button"),
        (ConfigService.WS_TYPE.ALPHABET, "Alphabet_Button"),
        (ConfigService.WS_TYPE.MATH, "Math_Button"),
        (ConfigService.WS_TYPE.STEAM, "Steam_Button"),
        (ConfigService.WS_TYPE.CHINESE, "Chinese_Button"),
    };

    public const string NoNewWorksheets = "No new worksheets yet.";

    /// <summary>Asked once when pages waiting on this device could not be read back.</summary>
    public const string UnreadablePages = "A page saved on this device could not be read back, so it was not sent to the teacher. Keep it on this device, or delete it?";

    public PopOverController? set_aside_pop;

    public PopOverController? assign_pop;
    public SceneObject? printable_canvas;
    public SceneObject? menu_canvas;
    public SceneObject? menu_button;

    /// <summary>
    /// The key event belongs to the host, not to this screen, so OnDestroy takes the listener off
    /// again; otherwise the host would go on calling a destroyed screen.
    /// </summary>
    protected override void Awake() => Host.KeyPressed.AddListener(OnKey);

    protected override void OnDestroy() => Host.KeyPressed.RemoveListener(OnKey);

    /// <summary>Escape closes the help panel, else the side menu; a dialog on show answers Escape itself.</summary>
    private void OnKey(Key key)
    {
        if (key != Key.Escape || IsDestroyed) return;
        // Dialogs are searched for under this screen's own root, and one that is destroyed or
        // hidden does not hold the key back.
        if (Owner.GetComponentsInChildren<PopOverController>().Any(p => !p.IsDestroyed && p.Owner.ActiveInHierarchy)) return;
        if (printable_canvas is { IsDestroyed: false, ActiveSelf: true }) closeHelp();
        else if (menu_canvas is { IsDestroyed: false, ActiveSelf: true })
        {
            menu_canvas.SetActive(false);
            // Opening the menu hid this button, so it has to come back here or the menu could not
            // be opened again.
            menu_button?.SetActive(true);
        }
    }

    protected override void Start()
    {
        var users = UserService.Instance;
        var game = GameService.Instance;
        if (users == null || game == null) return;
        var root = Owner;
        var inCountry = users.country_id == ConfigService.COUNTRY_ID_IN;
        if (inCountry)
        {
            var math = root.Find("Math_Button");
            var chinese = root.Find("Chinese_Button");
            if (math != null && chinese != null) math.WorldPosition = chinese.WorldPosition;
            chinese?.SetActive(false);
        }

        if (users.user_type_id == ConfigService.UT_PARENT)
        {
            var picture = root.Find("New_Worksheet_Image");
            picture?.SetActive(true);
            ShowChild(root, users);
            if (inCountry && picture != null) SetWorldY(picture, 0);
            StartRefresh();
            if (game.kept_drawings_told.Add(users.student_id)) _ = StartOperation(tellKeptDrawings);
            AskAboutUnreadablePages(root);
            return;
        }

        var selector = root.Find("Class_Select");
        selector?.SetActive(true);
        if (inCountry && selector != null) SetWorldY(selector, 0);
        if (game.selected_class_id == 0) return;

        var classText = selector?.Find("Selected_Class_Text")?.GetComponent<Label>();
        if (classText != null) classText.Text = game.selected_class_name ?? "";
        var buttonLabel = selector?.Find("Class_Select_Button")?.GetComponentInChildren<Label>();
        if (buttonLabel != null) buttonLabel.Text = "Change Class";

        if (game.is_attendance_view || game.assign_pop_shown) return;
        assign_pop = PopOverController.Open(root.Find("Canvas") ?? root,
            "Select worksheets to assign to " + game.selected_class_name, onAssignPopConfirm, null, "OK", "Yes");
        game.assign_pop_shown = true;
    }

    /// <summary>Pages of this account set aside as unreadable: asked about once, to keep them on the device or delete them.</summary>
    private void AskAboutUnreadablePages(SceneObject root)
    {
        var outbox = UploadOutbox.Instance;
        if (outbox == null || outbox.SetAsideFor(UploadOutbox.CurrentAccount()).Count == 0) return;
        set_aside_pop = PopOverController.Open(root.Find("Canvas") ?? root, UnreadablePages,
            () => AnswerUnreadablePages(true), () => AnswerUnreadablePages(false), "Keep", "Delete");
    }

    private void AnswerUnreadablePages(bool keep)
    {
        UploadOutbox.Instance?.resolveSetAside(keep);
        set_aside_pop?.destroy();
        set_aside_pop = null;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && UserService.Instance?.user_type_id == ConfigService.UT_PARENT) StartRefresh();
    }

    private void StartRefresh() => _ = StartOperation(refreshNewWorksheets);

    /// <summary>Once a run, on the first home screen of a parent: drawings of pages the app was stopped on are kept, and where.</summary>
    public async Task tellKeptDrawings()
    {
        var places = await PageDrafts.Unfinished();
        if (places.Length == 0) return;
        PopOverController? pop = null;
        pop = PopOverController.Open(Owner.Find("Canvas") ?? Owner, PageDrafts.KeptWords(places), () => pop?.destroy(), null, "OK", "");
    }

    /// <summary>Asks for the child's new worksheets and shows the category tags and the bubble accordingly.</summary>
    public async Task refreshNewWorksheets()
    {
        var users = UserService.Instance;
        if (users == null) return;
        var ok = false;
        await users.updateStudentNewWorksheetObj(r => ok = r);
        var bubble = Owner.Find("New_Worksheet_Image")?.Find("Bubble");
        // A failed request counts as no new worksheets, so the loop below also clears tags left on
        // by an earlier refresh.
        var collected = ok ? NewCategories(users.new_worksheet_obj) : new HashSet<int>();
        foreach (var (type, name) in CategoryButtons)
            Owner.Find(name)?.Find("tag_new")?.SetActive(collected.Contains((int)type));
        bubble?.SetActive(collected.Count > 0);
    }

    /// <summary>The distinct "category_id" values of the new-worksheet entries (none unless they form an array).</summary>
    public static HashSet<int> NewCategories(JToken? new_worksheet_obj)
    {
        // Repeated categories collapse into one and entries without a readable number are skipped:
        // ids 2, 2 and 5 give {2, 5}.
        var set = new HashSet<int>();
        if (new_worksheet_obj is not JArray entries) return set;
        foreach (var e in entries)
            if (Json.TryInt(Json.Get(e, "category_id"), out var k)) set.Add(k);
        return set;
    }

    public void onNotepadButtonClick()
    {
        WorksheetService.Instance?.loadNotepadWorksheet();
        Host.LoadScreen(ScreenNames.WorksheetScene);
    }

    public void onScanQRButtonClick() => Host.LoadScreen(ScreenNames.ScanQRScene);

    public void onMyWorkButtonClick() => Host.LoadScreen(ScreenNames.MyWorkScene);

    /// <summary>
    /// A family sees its child's portrait and name, and "My work" once the school has said it
    /// lists the child's handed-in pages (a school without that keeps the button hidden).
    /// </summary>
    private void ShowChild(SceneObject root, UserService users)
    {
        var card = root.Find("Child_Card");
        if (card != null)
        {
            card.SetActive(true);
            if (card.Find("Child_Name")?.GetComponent<Label>() is { } name) name.Text = users.student_name;
            card.Find("Portrait")?.GetComponent<UserPhotoController>()?.init(users.student_id, ConfigService.UT_STUDENT);
        }
        var sheets = WorksheetService.Instance;
        var myWork = root.Find("MyWork_Button");
        if (sheets == null || myWork == null) return;
        myWork.SetActive(sheets.my_work_offered == true);
        if (sheets.my_work_offered == false) return;
        _ = StartOperation(async () =>
        {
            await sheets.loadHandedInPages(_ => { });
            if (!myWork.IsDestroyed) myWork.SetActive(sheets.my_work_offered == true);
        });
    }

    public void showPrintableCanvas() => printable_canvas?.SetActive(true);

    /// <summary>Closes the help panel and stops its reading.</summary>
    public void closeHelp()
    {
        printable_canvas?.GetComponentInChildren<AudioSource>()?.Stop();
        printable_canvas?.SetActive(false);
    }

    /// <summary>The help panel's speaker: reads the panel aloud, or stops a reading under way.</summary>
    public void onHelpSpeakerClick()
    {
        var audio = printable_canvas?.GetComponentInChildren<AudioSource>();
        // The grown-up's Voices switch silences the reading too.
        if (audio == null || !AppServices.Current.Sounds.VoicesOn) return;
        if (audio.IsPlaying) audio.Stop(); else audio.Play();
    }

    /// <summary>
    /// The new-worksheet picture: opens the category and level of the first new worksheet the
    /// school reported, or says there are none yet.
    /// </summary>
    public void onNewWorksheetsClick()
    {
        var users = UserService.Instance;
        var sheets = WorksheetService.Instance;
        var game = GameService.Instance;
        if (users == null || sheets == null || game == null) return;
        if (users.new_worksheet_obj is JArray entries)
            foreach (var e in entries)
            {
                // The range check relies on THEME being the lowest and CHINESE the highest
                // category value, because the number is cast to the enum below. A rejected entry
                // does not end the search; the next one is tried.
                if (!Json.TryInt(Json.Get(e, "category_id"), out var category) || category < (int)ConfigService.WS_TYPE.THEME || category > (int)ConfigService.WS_TYPE.CHINESE) continue;
                if (!Json.TryInt(Json.Get(e, "level"), out var level) || level < 0 || level > (int)ConfigService.WS_LEVEL.LV7) continue;
                // The Chinese card is hidden for this country, so its worksheets are not opened
                // from here either.
                if (category == (int)ConfigService.WS_TYPE.CHINESE && users.country_id == ConfigService.COUNTRY_ID_IN) continue;
                sheets.setWorksheetType((ConfigService.WS_TYPE)category);
                // The category and level must be in place before the unit screen is loaded.
                game.start_level = level;
                Host.LoadScreen(ScreenNames.WorksheetUnitSelectScene);
                return;
            }
        // Reached when the stored value is not an array, when it is empty, or when the loop
        // skipped every entry.
        ToastMessageTool.Instance?.showInfo(ScreenKit.CanvasOf(Owner.Find("Canvas") ?? Owner), NoNewWorksheets, ToastMessageTool.TYPE.INFO);
    }

    public void onAssignPopConfirm()
    {
        assign_pop?.destroy();
        assign_pop = null;
    }

    /// <summary>
    /// Sets only the world height and keeps x and z, so the result does not depend on where the
    /// object's parent stands.
    /// </summary>
    private static void SetWorldY(SceneObject o, float y)
    {
        var p = o.WorldPosition;
        o.WorldPosition = p with { Y = y };
    }
}
