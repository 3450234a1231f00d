using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Toolbar;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// Builds the "WorksheetScene" screen: the page with its two canvases and stickers, the tool bar
/// and its panels (see <see cref="ToolBarLayout"/>), the page number and the upload mark under
/// the page, and the ear button.
/// </summary>
public static class WorksheetSceneLayout
{
    public const string ScreenName = ScreenNames.WorksheetScene;

    /// <summary>Centre of the page in layout units: 1520 x 980, centred horizontally, top edge on the layout's top.</summary>
    public static readonly Vector2 PageCentre = new(0, APP_HEIGHT / 2 - WORKSHEET_HEIGHT / 2);

    private static readonly string[] CategoryFiles = ["theme", "alphabet", "math", "steam", "chinese"];

    public static void Register(GameHost host) => host.RegisterScreen(ScreenName, Build);

    public static void Build(SceneObject root)
    {
        var host = root.Host ?? GameHost.Current!;
        var fitter = root.AddComponent<CameraController>();
        var canvas = Ui.CanvasRoot(root);
        fitter.backdrop = Backdrop(canvas);

        var pageImage = Node(canvas, "PageImage", PageCentre, 10);
        pageImage.LocalScale = new Vector3(100, 100, 100);
        var pageRenderer = pageImage.AddComponent<SpriteRenderer>();

        var bottom = CanvasObject(canvas, "Drawable_Bottom", 9);
        // The page's printed lines are drawn again over the brush's colour, under the pen.
        var lines = Node(canvas, "PageLines", PageCentre, 8.5f);
        lines.LocalScale = new Vector3(100, 100, 100);
        var linesRenderer = lines.AddComponent<SpriteRenderer>();
        var top = CanvasObject(canvas, "Drawable_Top", 8);
        var worksheet = Node(canvas, "Worksheet", Vector2.Zero, 7);
        var markRoot = Node(canvas, "MarkRoot", Vector2.Zero, 6);

        // The strip under the page: the page number in the middle, the upload note at the right end.
        var pageText = Ui.Text(canvas, "PageText", "1", 0, ToolBarLayout.BarY, 340, 90, 44, Ui.AccentDark);
        pageText.Wrap = false;
        var status = Ui.Text(canvas, "OutboxStatus", "", 640, ToolBarLayout.BarY, 220, 90, 24, Ui.Muted);
        // In front of the strip's background, which the tool bar draws.
        foreach (var o in new[] { pageText.Owner, status.Owner }) o.LocalPosition = o.LocalPosition with { Z = -12 };
        status.Owner.AddComponent<OutboxStatusMark>();

        var ear = BuildEarButton(canvas, host);

        var bar = ToolBarLayout.Build(canvas, markRoot);
        PageFinish.Build(canvas, [bar.good_star_vfx_template, bar.good_heart_vfx_template, bar.very_good_smile_vfx_template, bar.excellent_firework_vfx_template]);
        PageFeedbackView.Build(canvas);

        // The page keeps to the top edge (its canvases, printed lines, stickers and marks with it);
        // the tool bar arranges itself for the layout's shape.
        var pageParts = new[] { pageImage, bottom, lines, top, worksheet, markRoot };
        Adapt.On(canvas, size =>
        {
            var y = size.Y / 2 - APP_HEIGHT / 2;
            foreach (var part in pageParts) part.LocalPosition = part.LocalPosition with { Y = (part == worksheet || part == markRoot ? 0 : PageCentre.Y) + y };
            ToolBarLayout.Arrange(canvas, size);
        });

        var ctrl = canvas.AddComponent<WorksheetSceneController>();
        ctrl.canvas = canvas;
        ctrl.page_image = pageRenderer;
        ctrl.page_lines = linesRenderer;
        ctrl.worksheet_go = worksheet;
        ctrl.drawable_top = top;
        ctrl.drawable_bottom = bottom;
        ctrl.tool_bar_ctrl = bar;
        ctrl.sticker_template = StickerTemplate();
        ctrl.ear_button = ear;
        ctrl.page_text = pageText.Owner;
        // Three page-sized pictures: decoded (and kept) only once the notepad is opened.
        if (WorksheetService.Instance?.mode == WORKSHEET_SCENE_MODE.NOTEPAD)
            ctrl.notepad_worksheet_texture_list = [DrawingArt.Texture("notepad/page_1.png"), DrawingArt.Texture("notepad/page_2.png"), DrawingArt.Texture("notepad/page_3.png")];
    }

    /// <summary>
    /// The screen's own background far behind everything: white beside the page, the strip's
    /// cream along the bottom, so letterbox bands at other window shapes take those colours.
    /// </summary>
    private static Image Backdrop(SceneObject canvas)
    {
        var tex = new Texture2D(2, 108);
        tex.Fill(Ui.Paper);
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 2; x++) tex.SetPixel(x, y, ToolBarLayout.StripColour);
        tex.Apply();
        var bg = Ui.Panel(canvas, "Backdrop", 0, 0, APP_WIDTH, APP_HEIGHT, Color32.White, 0);
        bg.Sprite = Sprite.Create(tex);
        bg.RaycastTarget = false;
        bg.Owner.LocalPosition = bg.Owner.LocalPosition with { Z = 30 };
        Adapt.Stretch(bg.Owner);
        return bg;
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 at, float z) =>
        new(name, parent) { LocalPosition = new Vector3(at, z) };

    /// <summary>A paint canvas over the page: its own transparent 1520 x 980 texture (no memory or GPU copy until painted) and a collider covering it.</summary>
    private static SceneObject CanvasObject(SceneObject parent, string name, float z)
    {
        var o = Node(parent, name, PageCentre, z);
        o.LocalScale = new Vector3(100, 100, 100);
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture2D.CreateClear((int)WORKSHEET_WIDTH, (int)WORKSHEET_HEIGHT));
        o.AddComponent<BoxCollider>().Size = new Vector2(WORKSHEET_WIDTH / 100f, WORKSHEET_HEIGHT / 100f);
        var app = AppServices.Of(parent.Host ?? throw new InvalidOperationException("The page is built outside a running app."));
        o.AddComponent(new Drawable(app.Pen, app.Sounds));
        // The chosen tool puts the canvases that take its strokes on the drawing layer.
        o.Layer = (int)WorksheetSceneController.LAYER.IGNORE_RAYCAST;
        return o;
    }

    private static SceneObject BuildEarButton(SceneObject canvas, GameHost host)
    {
        var ear = Ui.Node(canvas, "EarButton", ToolBarLayout.ColumnX, 286, ToolBarLayout.ToolSide, ToolBarLayout.ToolSide, 5);
        var hit = ear.AddComponent<Image>();
        hit.Color = Color32.Clear;
        var icon = Ui.Node(ear, "Icon", 0, 0, ToolBarLayout.ToolSide, ToolBarLayout.ToolSide, -1);
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = DrawingArt.Sprite("ear/ear.png");
        if (iconImg.Sprite == null) { iconImg.Color = new Color32(75, 152, 229); iconImg.CornerRadius = ToolBarLayout.ToolSide / 2; }
        ear.AddComponent<AudioSource>();
        var ctrl = ear.AddComponent<EarButtonController>();
        ear.AddComponent<Button>().onClick.AddListener(ctrl.onPress);
        ctrl.aura_template = ToolBarLayout.Effect("EarGlow", "ear/ear_glow.png", 230, 0);
        var ws = WorksheetService.Instance;
        var category = ws == null ? 0 : (int)ws.selected_worksheet_type;
        var file = category >= 1 && category <= 5 ? CategoryFiles[category - 1] : CategoryFiles[0];
        ctrl.audio_clip_list = [DrawingArt.Clip(host, $"l3u1/{file}_page3.wav"), DrawingArt.Clip(host, $"l3u1/{file}_page4.wav")];
        // Shown by the level 3 unit 1 pages that carry the ear badge.
        ear.SetActive(false);
        return ear;
    }

    private static Template StickerTemplate() => new("Sticker", parent =>
    {
        var o = new SceneObject("Sticker", parent);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<StickerController>();
        return o;
    });
}
