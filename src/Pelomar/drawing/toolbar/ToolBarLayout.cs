using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;

namespace Pelomar.Drawing.Toolbar;

/// <summary>
/// Builds the worksheet screen's tool bar and the tool panels. The page takes the middle
/// 1520 x 980 units from the top, so what a child presses stands in the two 200-unit columns
/// beside it, every control at least <see cref="Ui.ChildTarget"/> in its smaller side: on the
/// left the way home, the ear, undo and redo; on the right one button per tool (which carry
/// the four marks while a teacher marks); the page arrows in the two bottom corners. The strip
/// under the page reads the worksheet's name, the page number, the grade and the upload note.
/// A tool's panel opens beside its button, over the page. On the last page Finish takes the
/// next-page arrow's corner.
/// </summary>
public static class ToolBarLayout
{
    /// <summary>The buttons that move between pupils while a teacher marks.</summary>
    public const string PREVIOUS_PUPIL = "Previous pupil";
    public const string NEXT_PUPIL = "Next pupil";

    /// <summary>While marking: on to the next page still to mark.</summary>
    public const string NEXT_UNMARKED = "Next unmarked";

    /// <summary>Under the page, where the grade would be, on a page not handed in.</summary>
    public const string NOTHING_TO_MARK = "Not handed in";

    /// <summary>A mark pressed on a page not handed in.</summary>
    public const string CANNOT_MARK = "This page was not handed in, so it cannot be marked";

    /// <summary>The button that ends the worksheet on its last page.</summary>
    public const string FINISH = "Finish";

    /// <summary>Centre of the left column; the right one is its mirror.</summary>
    public const float ColumnX = -860f;

    /// <summary>Middle of the strip under the page.</summary>
    public const float BarY = -490f;

    /// <summary>Side of a square tool button.</summary>
    public const float ToolSide = 144f;

    /// <summary>Distance between the centres of two tool buttons.</summary>
    public const float ToolPitch = 155f;

    /// <summary>Centre of the first (top) tool button.</summary>
    public const float FirstToolY = 450f;

    /// <summary>Centre of the page arrows, in the bottom corners.</summary>
    public const float ArrowY = -445f;

    /// <summary>A panel opens with its right edge this far left of the right column.</summary>
    public const float PanelRight = 760f - 12f;

    /// <summary>The cream of the strip under the page.</summary>
    public static readonly Color32 StripColour = new(255, 248, 238);

    /// <summary>The Finish button's green, deep enough for white text (5.1:1).</summary>
    public static readonly Color32 FinishGreen = new(46, 125, 50);

    private const float PanelButton = 144f;
    private const float PanelPitch = 156f;
    private const float Swatch = 152f;
    private const float SwatchPitch = 162f;

    public static ToolBarController Build(SceneObject canvas, SceneObject markRoot)
    {
        var bar = Ui.Node(canvas, "ToolBar", 0, 0, 0, 0, -10);
        var ctrl = bar.AddComponent<ToolBarController>();
        Ui.Panel(bar, "Background", 0, BarY, 1920, 100, StripColour, 0);
        var title = Ui.Text(bar, "Title", "", -490, BarY, 500, 90, 30, Ui.Ink, TextAlign.Left);
        title.Wrap = false;
        var tools = DrawingTools.Instance?.All ?? [];
        Action[] classic = [ctrl.onButton1Click, ctrl.onButton2Click, ctrl.onButton3Click, ctrl.onButton4Click];
        // One button per registered tool down the right column; the first four also carry the marks.
        var pitch = ToolPitchFor(tools.Count);
        for (var k = 0; k < tools.Count; k++)
        {
            var index = k;
            var click = k < classic.Length ? classic[k] : () => ctrl.onToolButtonClick(index);
            var b = Ui.SpriteButton(bar, "Button" + (k + 1), null, -ColumnX, FirstToolY - k * pitch, ToolSide, ToolSide, click);
            var img = b.Owner.GetComponent<Image>()!;
            img.PreserveAspect = false;
            img.Color = Color32.White;
            img.CornerRadius = 0;
            var icon = Ui.Node(b.Owner, "Image", 0, 20, 64, 64);
            icon.AddComponent<Image>().PreserveAspect = true;
            icon.SetActive(false);
            var text = Ui.Text(b.Owner, "Text", "", 0, -38, ToolSide - 10, 40, 22, Ui.Paper);
            text.Owner.SetActive(false);
            b.DisabledTint = Color32.White;
            ctrl.SetIcons(tools[k].Id, tools[k].Icon(true), tools[k].Icon(false));
        }
        Ui.SpriteButton(bar, "MenuButton", DrawingArt.Sprite("toolbar/menu.png"), ColumnX, 452, ToolSide, ToolSide, ctrl.onMenuButtonClick);
        var undo = Ui.SpriteButton(bar, "UndoButton", DrawingArt.Sprite("toolbar/undo.png"), ColumnX, 100, 150, 150, () => ctrl.onUndoButtonClick());
        undo.DisabledTint = new Color32(255, 255, 255, 90);
        var redo = Ui.SpriteButton(bar, "RedoButton", DrawingArt.Sprite("toolbar/redo.png"), ColumnX, -70, 150, 150, () => ctrl.onRedoButtonClick());
        redo.DisabledTint = new Color32(255, 255, 255, 90);
        var grade = Ui.Text(bar, "Grade", "", 355, BarY, 340, 90, 36, Ui.AccentDark);
        grade.Wrap = false;
        grade.Owner.SetActive(false);
        Ui.SpriteButton(bar, "LeftButton", DrawingArt.Sprite("toolbar/arrow_left.png"), ColumnX, ArrowY, 150, 150, () => ctrl.onArrowButtonClick(true));
        Ui.SpriteButton(bar, "RightButton", DrawingArt.Sprite("toolbar/arrow_right.png"), -ColumnX, ArrowY, 150, 150, () => ctrl.onArrowButtonClick(false));
        // While a teacher marks (undo and redo are away): the previous and the next pupil.
        foreach (var (name, text, y, step) in new[] { ("PreviousPupilButton", PREVIOUS_PUPIL, 200f, -1), ("NextPupilButton", NEXT_PUPIL, 30f, 1) })
        {
            var pupil = Ui.TextButton(bar, name, text, ColumnX, y, 176, 150, Ui.CalmDark, () => ctrl.onPupilButtonClick(step), 32);
            pupil.Owner.Find("Text")!.GetComponent<Label>()!.Wrap = true;
            pupil.Owner.SetActive(false);
        }
        // And on to the next page still to mark, this pupil's or a later one's.
        var unmarked = Ui.TextButton(bar, "NextUnmarkedButton", NEXT_UNMARKED, ColumnX, -150, 176, 150, FinishGreen, ctrl.onNextUnmarkedClick, 32);
        unmarked.Owner.Find("Text")!.GetComponent<Label>()!.Wrap = true;
        unmarked.Owner.SetActive(false);
        // On the last page a child draws on, Finish stands where the next-page arrow was.
        var finish = Ui.TextButton(bar, "FinishButton", FINISH, -ColumnX, ArrowY, 176, 150, FinishGreen, ctrl.onFinishButtonClick, 40);
        finish.Owner.GetComponent<Image>()!.CornerRadius = 48;
        finish.Owner.SetActive(false);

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

        BuildPenSize(canvas);
        BuildColorSelect(canvas);
        BuildErasers(canvas);
        BuildStickers(canvas);
        return ctrl;
    }

    /// <summary>The pitch of the tool column: the usual one, closer when more tools than five must fit above the arrow.</summary>
    public static float ToolPitchFor(int count)
    {
        var room = FirstToolY + ToolSide / 2 - (ArrowY + 75 + 12) - ToolSide;
        return count <= 1 ? ToolPitch : MathF.Min(ToolPitch, room / (count - 1));
    }

    /// <summary>Where a tool's panel stands: its right edge by the tool column, level with the tool's button, inside the screen.</summary>
    public static Vector2 PanelPlace(Vector2 panelSize, float buttonY) =>
        PanelPlace(panelSize, new Vector2(-ColumnX, buttonY), new Vector2(Camera.LayoutWidth, Camera.LayoutHeight));

    /// <summary>
    /// Where a tool's panel stands on a layout of the given size: beside the tool column level with
    /// the tool's button, or on a tall layout, whose tools stand in a row under the page, just
    /// above the button; always inside the screen.
    /// </summary>
    public static Vector2 PanelPlace(Vector2 panelSize, Vector2 button, Vector2 layout)
    {
        var half = panelSize / 2;
        var edge = layout / 2;
        if (Adapt.IsTall(layout))
            return new Vector2(Math.Clamp(button.X, -edge.X + half.X + 8, edge.X - half.X - 8), button.Y + ToolSide / 2 + 12 + half.Y);
        var y = Math.Clamp(button.Y, -edge.Y + half.Y + 8, edge.Y - half.Y - 8);
        return new Vector2(button.X - ToolSide / 2 - 40 - half.X, y);
    }

    /// <summary>Gap between the page's bottom edge and the row of tools under it on a tall layout.</summary>
    private const float RowGap = 10f;

    /// <summary>Centre of the row of tools and of the row of arrows and words under the page on a tall layout.</summary>
    public static (float Tools, float Strip) RowsFor(Vector2 layout)
    {
        var tools = layout.Y / 2 - WorksheetHeight - RowGap - ToolSide / 2;
        return (tools, tools - ToolSide / 2 - 8 - 75);
    }

    private const float WorksheetHeight = ConfigService.WORKSHEET_HEIGHT;

    /// <summary>Centre x of the left column or, on a tall layout, of the first button of the row from the left.</summary>
    private static float LeftX(Vector2 layout) => Adapt.IsTall(layout) ? -layout.X / 2 + 80 : ColumnX;

    /// <summary>
    /// Places the bar's controls for the layout's size. At 16:9 (and the 1920-wide layouts up to
    /// 3:2) the page keeps the top and the controls stand in the columns beside it, the arrows
    /// in the bottom corners. A tall layout (4:3) is too narrow for the columns and has the
    /// height under the page: there a row of buttons stands under the page (the way home, the
    /// ear, undo and redo from the left, the tools to the right end) and under it the row with
    /// the arrows at its ends and the worksheet's name, page number, grade and upload note.
    /// </summary>
    public static void Arrange(SceneObject canvas, Vector2 layout)
    {
        var bar = canvas.Find("ToolBar");
        if (bar == null) return;
        var top = layout.Y / 2;
        var shift = top - Camera.LayoutHeight / 2;
        void Put(SceneObject? o, float x, float y)
        {
            if (o != null) o.LocalPosition = new Vector3(x, y, o.LocalPosition.Z);
        }
        SceneObject? Bar(string name) => bar.Find(name);
        var count = DrawingTools.Instance?.All.Count ?? 0;
        var strip = Bar("Background");
        if (!Adapt.IsTall(layout))
        {
            // The reference places, the page's neighbours moved up with the top edge.
            var pitch = ToolPitchFor(count);
            for (var k = 0; k < count; k++) Put(Bar("Button" + (k + 1)), -ColumnX, FirstToolY + shift - k * pitch);
            Put(Bar("MenuButton"), ColumnX, 452 + shift);
            Put(canvas.Find("EarButton"), ColumnX, 286 + shift);
            Put(Bar("UndoButton"), ColumnX, 100 + shift);
            Put(Bar("RedoButton"), ColumnX, -70 + shift);
            Put(Bar("PreviousPupilButton"), ColumnX, 200 + shift);
            Put(Bar("NextPupilButton"), ColumnX, 30 + shift);
            Put(Bar("NextUnmarkedButton"), ColumnX, -150 + shift);
            Put(Bar("LeftButton"), ColumnX, ArrowY - shift);
            Put(Bar("RightButton"), -ColumnX, ArrowY - shift);
            Put(Bar("FinishButton"), -ColumnX, ArrowY - shift);
            Put(strip, 0, BarY + shift);
            if (strip != null) strip.Size = new Vector2(layout.X, 100);
            Put(Bar("Title"), -490, BarY + shift);
            Put(Bar("Grade"), 355, BarY + shift);
            Put(canvas.Find("PageText"), 0, BarY + shift);
            Put(canvas.Find("OutboxStatus"), 640, BarY + shift);
            return;
        }
        var (toolsY, stripY) = RowsFor(layout);
        var left = LeftX(layout);
        var right = -left;
        for (var k = 0; k < count; k++) Put(Bar("Button" + (k + 1)), right - (count - 1 - k) * ToolPitch, toolsY);
        Put(Bar("MenuButton"), left, toolsY);
        Put(canvas.Find("EarButton"), left + ToolPitch, toolsY);
        Put(Bar("UndoButton"), left + 2 * ToolPitch, toolsY);
        Put(Bar("RedoButton"), left + 3 * ToolPitch, toolsY);
        // While marking, where undo and redo are: the pupils and the next page to mark (176 wide).
        Put(Bar("PreviousPupilButton"), left + 2 * ToolPitch + 10, toolsY);
        Put(Bar("NextPupilButton"), left + 2 * ToolPitch + 196, toolsY);
        Put(Bar("NextUnmarkedButton"), left + 2 * ToolPitch + 382, toolsY);
        Put(Bar("LeftButton"), left, stripY);
        Put(Bar("RightButton"), right, stripY);
        Put(Bar("FinishButton"), layout.X / 2 - 96, stripY);
        // The cream strip takes the whole bottom row, from under the tools to the screen's foot.
        var stripTop = toolsY - ToolSide / 2 - 4;
        Put(strip, 0, (stripTop - top) / 2);
        if (strip != null) strip.Size = new Vector2(layout.X, stripTop + top);
        Put(Bar("Title"), left + ToolPitch + 95 + 180, stripY);
        Put(Bar("Grade"), 330, stripY);
        Put(canvas.Find("PageText"), 0, stripY);
        Put(canvas.Find("OutboxStatus"), right - 75 - 20 - 110, stripY);
    }

    /// <summary>Where the reward's face shows while a teacher marks, clear of the page and the buttons.</summary>
    public static Vector2 MarkingFaceFor(Vector2 layout) =>
        Adapt.IsTall(layout) ? new Vector2(LeftX(layout) + ToolPitch, RowsFor(layout).Strip) : new Vector2(-ColumnX, -230 + (layout.Y - Camera.LayoutHeight) / 2);

    /// <summary>A reward effect: a picture sized to the given width, kept until cleared (life 0) or removed after its life time.</summary>
    public static Template Effect(string name, string art, float width, float life, Vector2? offset = null, float rise = 0) =>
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

    private static Image PanelBack(SceneObject panel, float w, float h)
    {
        var bg = Ui.Panel(panel, "Background", 0, 0, w, h, Ui.Paper, 36);
        bg.OutlineThickness = 4;
        bg.OutlineColor = new Color32(255, 204, 128);
        return bg;
    }

    /// <summary>A panel, placed beside the first tool button that opens it (the tool bar moves it to the button pressed).</summary>
    private static SceneObject PanelNode(SceneObject canvas, string name, float w, float h)
    {
        var tools = DrawingTools.Instance?.All ?? [];
        var k = 0;
        while (k < tools.Count && tools[k].Panel != name) k++;
        var at = PanelPlace(new Vector2(w, h), FirstToolY - Math.Min(k, Math.Max(0, tools.Count - 1)) * ToolPitchFor(tools.Count));
        var panel = Ui.Node(canvas, name, at.X, at.Y, w, h, -20);
        PanelBack(panel, w, h);
        return panel;
    }

    /// <summary>A panel button's action that also folds the panel away, so the page under it can be drawn on at once.</summary>
    private static Action Fold(SceneObject panel, Action choice) => () =>
    {
        choice();
        panel.SetActive(false);
    };

    /// <summary>The x of button <paramref name="i"/> of <paramref name="n"/> in a row centred on the panel.</summary>
    private static float RowX(int i, int n, float pitch) => (i - (n - 1) / 2f) * pitch;

    private static void BuildPenSize(SceneObject canvas)
    {
        var panel = PanelNode(canvas, "PenSize", 3 * PanelPitch + 24, PanelButton + 28);
        var ctrl = panel.AddComponent<PenSizeController>();
        ctrl.pen_size_s_on = DrawingArt.Sprite("pensize/pen_s_on.png");
        ctrl.pen_size_s_off = DrawingArt.Sprite("pensize/pen_s_off.png");
        ctrl.pen_size_m_on = DrawingArt.Sprite("pensize/pen_m_on.png");
        ctrl.pen_size_m_off = DrawingArt.Sprite("pensize/pen_m_off.png");
        ctrl.pen_size_l_on = DrawingArt.Sprite("pensize/pen_l_on.png");
        ctrl.pen_size_l_off = DrawingArt.Sprite("pensize/pen_l_off.png");
        Ui.SpriteButton(panel, "PenSizeSButton", ctrl.pen_size_s_off, RowX(0, 3, PanelPitch), 0, PanelButton, PanelButton, Fold(panel, ctrl.onPenSizeSButtonClick));
        Ui.SpriteButton(panel, "PenSizeMButton", ctrl.pen_size_m_on, RowX(1, 3, PanelPitch), 0, PanelButton, PanelButton, Fold(panel, ctrl.onPenSizeMButtonClick));
        Ui.SpriteButton(panel, "PenSizeLButton", ctrl.pen_size_l_off, RowX(2, 3, PanelPitch), 0, PanelButton, PanelButton, Fold(panel, ctrl.onPenSizeLButtonClick));
        panel.SetActive(false);
    }

    /// <summary>The ten colours in two rows of five.</summary>
    private static void BuildColorSelect(SceneObject canvas)
    {
        var panel = PanelNode(canvas, "ColorSelect", 5 * SwatchPitch + 24, 2 * SwatchPitch + 24);
        var ctrl = panel.AddComponent<ColorSelectController>();
        for (var i = 1; i <= 10; i++)
        {
            ctrl.buttons_on[i - 1] = DrawingArt.Sprite($"colors/color_{i}_on.png");
            ctrl.buttons_off[i - 1] = DrawingArt.Sprite($"colors/color_{i}_off.png");
            var index = i;
            var (col, row) = ((i - 1) % 5, (i - 1) / 5);
            Ui.SpriteButton(panel, "Button_" + i, ctrl.buttons_off[i - 1], RowX(col, 5, SwatchPitch), (0.5f - row) * SwatchPitch, Swatch, Swatch,
                Fold(panel, () => ctrl.onColorButtonClick(index)));
        }
        panel.SetActive(false);
    }

    private static void BuildErasers(SceneObject canvas)
    {
        var panel = PanelNode(canvas, "Erasers", 2 * PanelPitch + 24, PanelButton + 28);
        var ctrl = panel.AddComponent<ErasersController>();
        ctrl.eraser_icon_on = DrawingArt.Sprite("eraser/eraser_on.png");
        ctrl.eraser_icon_off = DrawingArt.Sprite("eraser/eraser_off.png");
        ctrl.eraser_all_icon_on = DrawingArt.Sprite("eraser/eraser_all_on.png");
        ctrl.eraser_all_icon_off = DrawingArt.Sprite("eraser/eraser_all_off.png");
        Ui.SpriteButton(panel, "EraserButton", ctrl.eraser_icon_on, RowX(0, 2, PanelPitch), 0, PanelButton, PanelButton, Fold(panel, ctrl.onEraserButtonClick));
        Ui.SpriteButton(panel, "EraserAllButton", ctrl.eraser_all_icon_off, RowX(1, 2, PanelPitch), 0, PanelButton, PanelButton, ctrl.onEraserAllButtonClick);
        panel.SetActive(false);
    }

    private static void BuildStickers(SceneObject canvas)
    {
        var panel = PanelNode(canvas, "Stickers", 1320, 236);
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
