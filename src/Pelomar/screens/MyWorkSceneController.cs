using System.Numerics;
using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing;
using Pelomar.Engine;
using Pelomar.Worksheets;

namespace Pelomar.Screens;

/// <summary>
/// "My work": the child's handed-in pages, newest first, four a row, each as a picture with the
/// reward the teacher gave; a press opens the page at full size. The pictures come one after
/// the other (kept on the device once fetched), so the first ones show while the rest still come.
/// </summary>
public sealed class MyWorkSceneController : Component
{
    public const string Title = "My work";

    public const string NothingYet = "Nothing handed in yet. Draw on a worksheet and press Finish.";

    public const string CouldNotLoad = "Your work could not be loaded. Please try again later.";

    public SceneObject? content;
    public SceneObject? viewer;

    /// <summary>The cards on show, newest page first.</summary>
    public List<SceneObject> Cards { get; } = new();

    /// <summary>The entry of the page open at full size, or null.</summary>
    public JToken? open_page;

    // Card pictures (shrunk) and the page at full size: freed with the screen.
    private readonly List<Texture2D> pictures = new();
    private Texture2D? full;
    private string? spoken;
    private int opening;

    protected override void Awake() => Host.KeyPressed.AddListener(OnKey);

    protected override void OnDestroy()
    {
        Host.KeyPressed.RemoveListener(OnKey);
        foreach (var t in pictures) t.Dispose();
        pictures.Clear();
        full?.Dispose();
    }

    private void OnKey(Key key)
    {
        if (key == Key.Escape && !IsDestroyed && viewer is { ActiveSelf: true }) closePage();
    }

    protected override void Start()
    {
        var sheets = WorksheetService.Instance;
        if (sheets == null) return;
        ToastMessageTool.Instance?.showLoading(ScreenKit.CanvasOf(Owner.Find("Canvas") ?? Owner), "Processing...");
        StartOperation(async () =>
        {
            JArray? list = null;
            await sheets.loadHandedInPages(l => list = l);
            ToastMessageTool.Instance?.hideLoading();
            // The school out of reach: the pages it listed earlier in this run, their pictures kept on the device.
            list ??= sheets.handed_in_pages;
            if (list == null) ShowNote(CouldNotLoad);
            else if (list.Count == 0) ShowNote(NothingYet);
            else await ShowCards(list);
        });
    }

    private void ShowNote(string text)
    {
        var note = Owner.Find("Canvas/Note");
        if (note == null) return;
        note.SetActive(true);
        if (note.Find("Text")?.GetComponent<Label>() is { } label) label.Text = text;
        spoken = text;
        AppServices.Current.Sounds.Say(text);
    }

    /// <summary>The note's speaker: reads its words again.</summary>
    public void onSpeakerClick()
    {
        if (spoken != null) AppServices.Current.Sounds.Say(spoken);
    }

    /// <summary>
    /// Places the grid for the layout's size: under the title down to the bottom, four cards a row
    /// on a 16:9 layout and three on a 4:3 one, newest first from the top left; runs again on a resize.
    /// </summary>
    public void arrange(Vector2 size)
    {
        var grid = content;
        var viewport = grid?.Parent;
        var view = viewport?.Parent;
        if (grid == null || viewport == null || view == null) return;
        var columns = MyWorkSceneLayout.Columns(size);
        var box = new Vector2(columns * MyWorkSceneLayout.ColumnStep, size.Y - MyWorkSceneLayout.ViewTopGap);
        view.LocalPosition = new Vector3(0, -MyWorkSceneLayout.ViewTopGap / 2, view.LocalPosition.Z);
        view.Size = box;
        viewport.Size = box;
        var rows = (Cards.Count + columns - 1) / columns;
        var height = MathF.Max(box.Y, rows * MyWorkSceneLayout.RowStep + 20);
        grid.Size = new Vector2(box.X, height);
        for (var i = 0; i < Cards.Count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Cards[i].LocalPosition = new Vector3((col - (columns - 1) / 2f) * MyWorkSceneLayout.ColumnStep,
                height / 2 - 10 - MyWorkSceneLayout.RowStep / 2 - row * MyWorkSceneLayout.RowStep, 0);
        }
        if (view.GetComponent<ScrollView>() is { } scroll) scroll.ScrollOffset = Vector2.Zero;
    }

    private async Task ShowCards(JArray list)
    {
        var grid = content;
        var sheets = WorksheetService.Instance;
        if (grid == null || sheets == null) return;
        var images = new List<Image>();
        for (var i = 0; i < list.Count; i++) images.Add(Card(grid, list[i], i));
        arrange(Host.Camera.Size);
        // One picture after the other, newest first.
        for (var i = 0; i < list.Count; i++)
        {
            Texture2D? page = null;
            await sheets.loadHandedInPage(list[i], t => page = t);
            if (page == null) continue;
            var small = await Task.Run(() => WorksheetService.Shrink(page, 4));
            page.Dispose();
            if (IsDestroyed || images[i].IsDestroyed) { small.Dispose(); return; }
            pictures.Add(small);
            images[i].Sprite = Sprite.Create(small);
            images[i].Color = Color32.White;
        }
    }

    private Image Card(SceneObject grid, JToken entry, int i)
    {
        var face = Ui.Panel(grid, "Card_" + (i + 1), 0, 0, MyWorkSceneLayout.CardWidth, MyWorkSceneLayout.CardHeight, Ui.Paper, 28);
        face.OutlineThickness = 5;
        face.OutlineColor = ScreenKit.Line;
        var card = face.Owner;
        card.AddComponent<Button>().onClick.AddListener(() => openPage(entry));
        var picture = Ui.Node(card, "Picture", 0, 30, MyWorkSceneLayout.PictureWidth, MyWorkSceneLayout.PictureHeight).AddComponent<Image>();
        picture.Color = new Color32(236, 238, 242);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        Ui.Text(card, "Caption", Caption(entry), 0, -130, MyWorkSceneLayout.CardWidth - 30, 50, 30, Ui.Ink).RaycastTarget = false;
        if (RewardSprite(entry) is { } sprite)
        {
            // On a dark disc, so the yellow star and the light faces stand out from the white card (3:1 and more).
            var disc = Ui.Panel(card, "Reward_Disc", MyWorkSceneLayout.CardWidth / 2 - 40, MyWorkSceneLayout.CardHeight / 2 - 40, 112, 112, Ui.Ink, 56);
            disc.Owner.LocalPosition = disc.Owner.LocalPosition with { Z = -1 };
            disc.RaycastTarget = false;
            var reward = Ui.Node(card, "Reward", MyWorkSceneLayout.CardWidth / 2 - 40, MyWorkSceneLayout.CardHeight / 2 - 40, 96, 96, -2).AddComponent<Image>();
            reward.Sprite = sprite;
            reward.PreserveAspect = true;
            reward.RaycastTarget = false;
        }
        Cards.Add(card);
        return picture;
    }

    /// <summary>"Math . Page 2" (the worksheet's own title when the school gives one).</summary>
    public static string Caption(JToken entry)
    {
        var title = Json.Get(entry, "title") is JValue { Type: JTokenType.String } t ? ((string?)t ?? "").Trim() : "";
        if (title.Length == 0 && Json.TryInt(Json.Get(entry, "category_id"), out var c)) title = ConfigService.WsTypeName((ConfigService.WS_TYPE)c) ?? "";
        var page = Json.IntOr(Json.Get(entry, "worksheet_index"), 0);
        return title.Length == 0 ? "Page " + page : title + " . Page " + page;
    }

    /// <summary>The reward's picture of a marked page (Re-do, Good, Very Good, Excellent), or null while it is not marked.</summary>
    public static Sprite? RewardSprite(JToken entry) =>
        Json.TryInt(Json.Get(entry, "mark"), out var mark) ? mark switch
        {
            (int)ConfigService.MARK_RANK.RE_DO => DrawingArt.Sprite("rewards/face_redo.png"),
            (int)ConfigService.MARK_RANK.GOOD => DrawingArt.Sprite("rewards/face_good.png"),
            (int)ConfigService.MARK_RANK.VERY_GOOD => DrawingArt.Sprite("rewards/face_verygood.png"),
            (int)ConfigService.MARK_RANK.EXCELLENT => DrawingArt.Sprite("rewards/face_excellent.png"),
            _ => null,
        } : null;

    /// <summary>Opens a handed-in page at full size with its reward, once its picture is read.</summary>
    public void openPage(JToken entry)
    {
        var sheets = WorksheetService.Instance;
        if (viewer == null || sheets == null) return;
        open_page = entry;
        var show = ++opening;
        var page = viewer.Find("Page")?.GetComponent<Image>();
        var reward = viewer.Find("Reward")?.GetComponent<Image>();
        if (page != null) { page.Sprite = null; page.Color = new Color32(236, 238, 242); }
        if (reward != null)
        {
            reward.Sprite = RewardSprite(entry);
            reward.Owner.SetActive(reward.Sprite != null);
        }
        viewer.SetActive(true);
        if (Json.TryInt(Json.Get(entry, "mark"), out var mark)) AppServices.Current.Sounds.Reward(mark);
        StartOperation(async () =>
        {
            Texture2D? tex = null;
            await sheets.loadHandedInPage(entry, t => tex = t);
            if (tex == null) return;
            if (show != opening || page == null || IsDestroyed) { tex.Dispose(); return; }
            full?.Dispose();
            full = tex;
            page.Sprite = Sprite.Create(tex);
            page.Color = Color32.White;
        });
    }

    /// <summary>Closes the page at full size.</summary>
    public void closePage()
    {
        opening++;
        open_page = null;
        viewer?.SetActive(false);
        var page = viewer?.Find("Page")?.GetComponent<Image>();
        if (page != null) page.Sprite = null;
        full?.Dispose();
        full = null;
    }
}
