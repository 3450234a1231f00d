using System.Numerics;
using Pelomar.Engine;
using Scribbet;
using static Pelomar.ConfigService;

namespace Pelomar;

/// <summary>
/// Builds the "WorksheetScene" screen: the page with its two canvases and stickers, the tool
/// bar along the bottom, the tool panels that pop up above it, the arrows and menu in the side
/// columns, the page number, the ear button, the upload mark, and the reward effect templates.
/// </summary>
public static class WorksheetSceneLayout
{
    public const string ScreenName = ScreenNames.WorksheetScene;

    /// <summary>Centre of the page in layout units: 1520 x 980, centred horizontally, top edge on the layout's top.</summary>
    public static readonly Vector2 PageCentre = new(0, APP_HEIGHT / 2 - WORKSHEET_HEIGHT / 2);

    private const float BarY = -490f;
    private const float PanelY = -372f;

    private static readonly string[] CategoryFiles = ["theme", "alphabet", "math", "steam", "chinese"];

    public static void Register(GameHost host) => host.RegisterScreen(ScreenName, Build);

    public static void Build(SceneObject root)
    {
        var host = root.Host ?? GameHost.Current!;
        root.AddComponent<CameraController>();
        var canvas = Ui.CanvasRoot(root);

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

        var pageText = Ui.Text(canvas, "PageText", "1", 860, 450, 170, 110, 64, Ui.AccentDark);
        var status = Ui.Text(canvas, "OutboxStatus", "", 860, -380, 190, 80, 24, Ui.Muted);
        status.Owner.AddComponent<OutboxStatusMark>();

        var ear = BuildEarButton(canvas, host);

        var bar = BuildToolBar(canvas, markRoot);
        BuildPenSize(canvas);
        BuildColorSelect(canvas);
        BuildErasers(canvas);
        BuildStickers(canvas);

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
        ctrl.notepad_worksheet_texture_list = [DrawingArt.Texture("notepad/page_1.png"), DrawingArt.Texture("notepad/page_2.png"), DrawingArt.Texture("notepad/page_3.png")];
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 at, float z) =>
        new(name, parent) { LocalPosition = new Vector3(at, z) };

    /// <summary>A paint canvas over the page: its own transparent 1520 x 980 texture and a collider covering it.</summary>
    private static SceneObject CanvasObject(SceneObject parent, string name, float z)
    {
        var o = Node(parent, name, PageCentre, z);
        o.LocalScale = new Vector3(100, 100, 100);
        o.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D((int)WORKSHEET_WIDTH, (int)WORKSHEET_HEIGHT));
        o.AddComponent<BoxCollider>().Size = new Vector2(WORKSHEET_WIDTH / 100f, WORKSHEET_HEIGHT / 100f);
        o.AddComponent<Drawable>();
        // The chosen tool puts the canvases that take its strokes on the drawing layer.
        o.Layer = (int)WorksheetSceneController.LAYER.IGNORE_RAYCAST;
        return o;
    }

    private static SceneObject BuildEarButton(SceneObject canvas, GameHost host)
    {
        var ear = Ui.Node(canvas, "EarButton", -860, 250, 128, 128, 5);
        var hit = ear.AddComponent<Image>();
        hit.Color = Color32.Clear;
        var icon = Ui.Node(ear, "Icon", 0, 0, 128, 128, -1);
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = DrawingArt.Sprite("ear/ear.png");
        if (iconImg.Sprite == null) { iconImg.Color = new Color32(75, 152, 229); iconImg.CornerRadius = 64; }
        ear.AddComponent<AudioSource>();
        var ctrl = ear.AddComponent<EarButtonController>();
        ctrl.aura_template = Effect("EarGlow", "ear/ear_glow.png", 230, 0);
        var ws = WorksheetService.Instance;
        var category = ws == null ? 0 : (int)ws.selected_worksheet_type;
        var file = category >= 1 && category <= 5 ? CategoryFiles[category - 1] : CategoryFiles[0];
        ctrl.audio_clip_list = [DrawingArt.Clip(host, $"l3u1/{file}_page3.wav"), DrawingArt.Clip(host, $"l3u1/{file}_page4.wav")];
        // Shown by the level 3 unit 1 pages that carry the ear badge.
        ear.SetActive(false);
        return ear;
    }

    private static ToolBarController BuildToolBar(SceneObject canvas, SceneObject markRoot)
    {
        var bar = Ui.Node(canvas, "ToolBar", 0, 0, 0, 0, -10);
        var ctrl = bar.AddComponent<ToolBarController>();
        Ui.Panel(bar, "Background", 0, BarY, 1920, 100, new Color32(255, 248, 238), 0);
        Ui.Text(bar, "Title", "", -660, BarY, 520, 90, 30, Ui.Ink, TextAlign.Left);
        var tools = DrawingTools.Instance?.All ?? [];
        Action[] classic = [ctrl.onButton1Click, ctrl.onButton2Click, ctrl.onButton3Click, ctrl.onButton4Click];
        // One button per registered tool, 170 units apart; the first four (which also carry the
        // marks) sit round the middle and later tools follow to their right.
        const float pitch = 170f;
        for (var k = 0; k < tools.Count; k++)
        {
            var index = k;
            var click = k < classic.Length ? classic[k] : () => ctrl.onToolButtonClick(index);
            var x = -255f + k * pitch;
            var b = Ui.SpriteButton(bar, "Button" + (k + 1), null, x, BarY, 160, 92, click);
            var img = b.Owner.GetComponent<Image>()!;
            img.PreserveAspect = false;
            img.Color = Color32.White;
            img.CornerRadius = 0;
            var icon = Ui.Node(b.Owner, "Image", 0, 12, 48, 48);
            icon.AddComponent<Image>().PreserveAspect = true;
            icon.SetActive(false);
            var text = Ui.Text(b.Owner, "Text", "", 0, -26, 156, 40, 22, Ui.Paper);
            text.Owner.SetActive(false);
            b.DisabledTint = Color32.White;
            ctrl.SetIcons(tools[k].Id, tools[k].Icon(true), tools[k].Icon(false));
        }
        // Undo and redo stand in the side columns beside the page, large enough for a child's finger.
        var undo = Ui.SpriteButton(bar, "UndoButton", DrawingArt.Sprite("toolbar/undo.png"), -860, -250, 150, 150, () => ctrl.onUndoButtonClick());
        undo.DisabledTint = new Color32(255, 255, 255, 90);
        var redo = Ui.SpriteButton(bar, "RedoButton", DrawingArt.Sprite("toolbar/redo.png"), 860, -225, 150, 150, () => ctrl.onRedoButtonClick());
        redo.DisabledTint = new Color32(255, 255, 255, 90);
        var grade = Ui.Text(bar, "Grade", "", 600, BarY, 420, 90, 40, Ui.AccentDark);
        grade.Owner.SetActive(false);
        Ui.SpriteButton(bar, "LeftButton", DrawingArt.Sprite("toolbar/arrow_left.png"), -860, 0, 150, 150, () => ctrl.onArrowButtonClick(true));
        Ui.SpriteButton(bar, "RightButton", DrawingArt.Sprite("toolbar/arrow_right.png"), 860, 0, 150, 150, () => ctrl.onArrowButtonClick(false));
        Ui.SpriteButton(bar, "MenuButton", DrawingArt.Sprite("toolbar/menu.png"), -860, 450, 130, 130, ctrl.onMenuButtonClick);

        ctrl.pen_on = ctrl.IconOf("pen", true);
        ctrl.pen_off = ctrl.IconOf("pen", false);
        ctrl.palette_on = ctrl.IconOf("brush", true);
        ctrl.palette_off = ctrl.IconOf("brush", false);
        ctrl.sticker_on = ctrl.IconOf("sticker", true);
        ctrl.sticker_off = ctrl.IconOf("sticker", false);
        ctrl.eraser_on = ctrl.IconOf("eraser", true);
        ctrl.eraser_off = ctrl.IconOf("eraser", false);
        ctrl.black_btn = DrawingArt.Sprite("toolbar/black_btn.png");
        ctrl.mark_sprites = [DrawingArt.Sprite("toolbar/mark_redo.png"), DrawingArt.Sprite("toolbar/mark_good.png"), DrawingArt.Sprite("toolbar/mark_verygood.png"), DrawingArt.Sprite("toolbar/mark_excellent.png")];
        ctrl.score_sprites = [DrawingArt.Sprite("toolbar/score_tryagain.png"), DrawingArt.Sprite("toolbar/score_reward.png")];

        ctrl.re_do_btm_vfx_template = Effect("ReDoBottom", "rewards/fx_redo_bottom.png", 1000, 0, new Vector2(0, -250));
        ctrl.re_do_btm2_vfx_template = Effect("ReDoBottom2", "rewards/fx_redo_bottom2.png", 1100, 0, new Vector2(0, -180));
        ctrl.re_do_face_template = Effect("ReDoFace", "rewards/face_redo.png", 380, 0);
        ctrl.good_face_template = Effect("GoodFace", "rewards/face_good.png", 380, 0);
        ctrl.good_btm_vfx_template = Effect("GoodBottom", "rewards/fx_bottom.png", 1000, 0, new Vector2(0, -250));
        ctrl.good_btm2_vfx_template = Effect("GoodBottom2", "rewards/fx_bottom2.png", 1100, 0, new Vector2(0, -180));
        ctrl.very_good_face_template = Effect("VeryGoodFace", "rewards/face_verygood.png", 400, 0);
        ctrl.excellent_face_template = Effect("ExcellentFace", "rewards/face_excellent.png", 440, 0);
        ctrl.good_heart_vfx_template = Effect("Heart", "rewards/fx_heart.png", 140, 1.6f, rise: 120);
        ctrl.good_star_vfx_template = Effect("Star", "rewards/fx_star.png", 140, 1.6f, rise: 120);
        ctrl.very_good_smile_vfx_template = Effect("Smile", "rewards/fx_smile.png", 130, 1.6f, rise: 100);
        ctrl.excellent_firework_vfx_template = Effect("Firework", "rewards/fx_firework.png", 200, 1.2f);
        ctrl.mark_root_object = markRoot;
        return ctrl;
    }

    /// <summary>A reward effect: a picture sized to the given width, kept until cleared (life 0) or removed after its life time.</summary>
    private static Template Effect(string name, string art, float width, float life, Vector2? offset = null, float rise = 0) =>
        new(name, parent =>
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<SpriteRenderer>().Sprite = DrawingArt.Sprite(art);
            var fx = o.AddComponent<RewardEffect>();
            fx.WorldWidth = width;
            fx.LifeTime = life;
            fx.Offset = offset ?? Vector2.Zero;
            fx.Rise = rise;
            return o;
        });

    private static Template StickerTemplate() => new("Sticker", parent =>
    {
        var o = new SceneObject("Sticker", parent);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<BoxCollider>();
        o.AddComponent<StickerController>();
        return o;
    });

    private static Image PanelBack(SceneObject panel, float w, float h)
    {
        var bg = Ui.Panel(panel, "Background", 0, 0, w, h, Ui.Paper, 36);
        bg.OutlineThickness = 4;
        bg.OutlineColor = new Color32(255, 204, 128);
        return bg;
    }

    /// <summary>A panel button's action that also folds the panel away, so the page under it can be drawn on at once.</summary>
    private static Action Fold(SceneObject panel, Action choice) => () =>
    {
        choice();
        panel.SetActive(false);
    };

    private static void BuildPenSize(SceneObject canvas)
    {
        var panel = Ui.Node(canvas, "PenSize", -170, PanelY, 420, 140, -20);
        PanelBack(panel, 420, 140);
        var ctrl = panel.AddComponent<PenSizeController>();
        ctrl.pen_size_s_on = DrawingArt.Sprite("pensize/pen_s_on.png");
        ctrl.pen_size_s_off = DrawingArt.Sprite("pensize/pen_s_off.png");
        ctrl.pen_size_m_on = DrawingArt.Sprite("pensize/pen_m_on.png");
        ctrl.pen_size_m_off = DrawingArt.Sprite("pensize/pen_m_off.png");
        ctrl.pen_size_l_on = DrawingArt.Sprite("pensize/pen_l_on.png");
        ctrl.pen_size_l_off = DrawingArt.Sprite("pensize/pen_l_off.png");
        Ui.SpriteButton(panel, "PenSizeSButton", ctrl.pen_size_s_off, -130, 0, 110, 110, Fold(panel, ctrl.onPenSizeSButtonClick));
        Ui.SpriteButton(panel, "PenSizeMButton", ctrl.pen_size_m_on, 0, 0, 110, 110, Fold(panel, ctrl.onPenSizeMButtonClick));
        Ui.SpriteButton(panel, "PenSizeLButton", ctrl.pen_size_l_off, 130, 0, 110, 110, Fold(panel, ctrl.onPenSizeLButtonClick));
        panel.SetActive(false);
    }

    private static void BuildColorSelect(SceneObject canvas)
    {
        var panel = Ui.Node(canvas, "ColorSelect", 0, PanelY, 1150, 130, -20);
        PanelBack(panel, 1150, 130);
        var ctrl = panel.AddComponent<ColorSelectController>();
        for (var i = 1; i <= 10; i++)
        {
            ctrl.buttons_on[i - 1] = DrawingArt.Sprite($"colors/color_{i}_on.png");
            ctrl.buttons_off[i - 1] = DrawingArt.Sprite($"colors/color_{i}_off.png");
            var index = i;
            Ui.SpriteButton(panel, "Button_" + i, ctrl.buttons_off[i - 1], -495 + 110 * (i - 1), 0, 104, 104, Fold(panel, () => ctrl.onColorButtonClick(index)));
        }
        panel.SetActive(false);
    }

    private static void BuildErasers(SceneObject canvas)
    {
        var panel = Ui.Node(canvas, "Erasers", 255, PanelY, 320, 140, -20);
        PanelBack(panel, 320, 140);
        var ctrl = panel.AddComponent<ErasersController>();
        ctrl.eraser_icon_on = DrawingArt.Sprite("eraser/eraser_on.png");
        ctrl.eraser_icon_off = DrawingArt.Sprite("eraser/eraser_off.png");
        ctrl.eraser_all_icon_on = DrawingArt.Sprite("eraser/eraser_all_on.png");
        ctrl.eraser_all_icon_off = DrawingArt.Sprite("eraser/eraser_all_off.png");
        Ui.SpriteButton(panel, "EraserButton", ctrl.eraser_icon_on, -75, 0, 130, 110, Fold(panel, ctrl.onEraserButtonClick));
        Ui.SpriteButton(panel, "EraserAllButton", ctrl.eraser_all_icon_off, 75, 0, 130, 110, ctrl.onEraserAllButtonClick);
        panel.SetActive(false);
    }

    private static void BuildStickers(SceneObject canvas)
    {
        var panel = Ui.Node(canvas, "Stickers", 0, -318, 1320, 236, -20);
        PanelBack(panel, 1320, 236);
        var scroll = ScrollView.Create(panel, "Scroll View", 0, 0, 1280, 200);
        scroll.horizontal = true;
        scroll.vertical = false;
        var ctrl = panel.AddComponent<StickersController>();
        ctrl.sticker_button_template = new Template("StickerButton", parent =>
        {
            var bg = Ui.Panel(parent, "StickerButton", 0, 0, 167, 180, new Color32(255, 248, 238), 28);
            var b = bg.Owner.AddComponent<Button>();
            var sb = bg.Owner.AddComponent<StickerButtonController>();
            b.onClick.AddListener(sb.onClick);
            Ui.Node(bg.Owner, "Image", 0, 0, 140, 140).AddComponent<Image>();
            return bg.Owner;
        });
        panel.SetActive(false);
    }
}
