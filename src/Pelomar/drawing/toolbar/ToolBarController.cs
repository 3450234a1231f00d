using System.Numerics;
using Pelomar.Accounts;
using Pelomar.Core;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Toolbar;

/// <summary>
/// The worksheet screen's tool bar: four buttons that choose the tool while drawing, give the
/// four marks while a teacher marks, and offer "Try Again" and the reward switch to a parent
/// viewing a marked page; the page arrows, the menu button, the "Grade" label and the rewards.
/// </summary>
public sealed class ToolBarController : Component
{
    public Sprite? pen_on, pen_off, palette_on, palette_off, sticker_on, sticker_off, eraser_on, eraser_off;
    public Sprite? black_btn;
    public Sprite?[] mark_sprites = new Sprite?[4];
    public string[] mark_labels = new string[4];
    public Sprite?[] score_sprites = new Sprite?[2];
    /// <summary>
    /// Entry 0 is for Button1; Button2 reads entry 1 while rewards are shown and entry 2 while they
    /// are hidden.
    /// </summary>
    public string[] score_labels = new string[3];

    /// <summary>
    /// ToolBarLayout.Build assigns the templates. One left null is skipped by Effect and Update, so
    /// that picture is just absent. The two good_btm templates also serve the Very Good and
    /// Excellent grades.
    /// </summary>
    public Template? re_do_btm_vfx_template, re_do_face_template, re_do_btm2_vfx_template;
    public Template? good_face_template, good_heart_vfx_template, good_star_vfx_template, good_btm_vfx_template, good_btm2_vfx_template;
    public Template? very_good_face_template, very_good_smile_vfx_template;
    public Template? excellent_face_template, excellent_firework_vfx_template;

    /// <summary>
    /// Parent of the reward effects. clearAllRewardEffect destroys all its children and Update
    /// limits bursts by their number, so nothing that must last belongs under it.
    /// </summary>
    public SceneObject? mark_root_object;
    /// <summary>
    /// The grade on show: 1 to 4 pick mark_labels[rank - 1] and the button to highlight, 0 means no
    /// grade. It is kept while rewards are hidden, so they can be built again from it.
    /// </summary>
    public int rank;
    public PopOverController? try_again_pop;
    public bool show_reward = true;

    /// <summary>The page on show was not handed in: a teacher has nothing to mark, and the marks say so.</summary>
    public bool nothing_to_mark;

    /// <summary>
    /// Set before a page change, pupil change or exit starts and cleared in its finally block, so a
    /// failed operation does not leave the bar locked.
    /// </summary>
    private bool busy;

    protected override void Awake()
    {
        mark_labels = ["Re-do", "Good", "Very Good", "Excellent"];
        score_labels = ["Try Again", "Hide Rewards", "Show Rewards"];
    }

    private static WorksheetService? Ws => WorksheetService.Instance;

    private static SoundBoard Sounds => AppServices.Current.Sounds;

    private IToolBarScreen? Screen => Owner.GetComponentInParent<IToolBarScreen>();

    /// <summary>What the buttons hold in the screen's mode.</summary>
    private ToolBarKind Bar => Screen?.Bar ?? ToolBarKind.Tools;

    /// <summary>
    /// Finds a control by the name ToolBarLayout gave it. Callers accept null, so a name changed on
    /// one side only makes the control stop responding without an error.
    /// </summary>
    private SceneObject? Child(string name) => Owner.Find(name);

    public void init()
    {
        var ws = Ws;
        var title = Child("Title")?.GetComponent<Label>();
        if (title != null && ws != null)
            title.Text = ws.mode == WORKSHEET_SCENE_MODE.NOTEPAD
                ? "Notepad"
                : ws.selected_worksheet_type_name + " . " + ws.selected_worksheet_level_name + " . " + ws.selected_worksheet_unit_name;
        updateToolBar();
    }

    public void updateToolBar()
    {
        var ws = Ws;
        if (ws == null) return;
        var tools = Tools;
        if (Bar == ToolBarKind.Tools)
        {
            for (var k = 1; k <= tools.Count; k++)
            {
                var b = Child("Button" + k);
                b?.SetActive(true);
                b?.Find("Image")?.SetActive(false);
                b?.Find("Text")?.SetActive(false);
            }
            updateTools();
        }
        else if (Bar == ToolBarKind.Marks)
        {
            for (var k = 0; k < 4; k++)
            {
                var b = Child("Button" + (k + 1));
                if (b == null) continue;
                b.SetActive(true);
                SetOwnImage(b, black_btn);
                ShowChildImage(b, mark_sprites[k], Color32.White);
                // One size for the four grades, so the column reads evenly and "Very Good" fits its button.
                ShowChildText(b, mark_labels[k], 24);
            }
        }
        else
        {
            var b1 = Child("Button1");
            if (b1 != null)
            {
                b1.SetActive(true);
                SetOwnImage(b1, black_btn);
                ShowChildImage(b1, score_sprites[0], Color32.White);
                ShowChildText(b1, score_labels[0], null);
            }
            var b2 = Child("Button2");
            if (b2 != null)
            {
                b2.SetActive(true);
                SetOwnImage(b2, black_btn);
                ShowChildImage(b2, score_sprites[1], new Color32(255, 255, 255, 128));
                ShowChildText(b2, score_labels[1], 18);
            }
            Child("Button3")?.SetActive(false);
            Child("Button4")?.SetActive(false);
        }
        // Buttons of tools beyond the four have no meaning while marking or viewing.
        if (Bar != ToolBarKind.Tools)
            for (var k = 5; k <= tools.Count; k++) Child("Button" + k)?.SetActive(false);

        for (var k = 0; k < tools.Count; k++)
        {
            var b = Child("Button" + (k + 1));
            var button = b?.GetComponent<Button>();
            var img = b?.GetComponent<Image>();
            var dim = Bar == ToolBarKind.Tools && !tools[k].Available(ws);
            if (button != null) button.interactable = !dim;
            if (img != null)
            {
                var c = img.Color with { A = dim ? (byte)158 : (byte)255 };
                img.Color = c;
                button?.SetBaseColor(c);
            }
        }
        ShowChosenMark();
        Screen?.UpdateToolButtons();
    }

    private static IReadOnlyList<IDrawingTool> Tools => DrawingTools.Instance?.All ?? [];

    /// <summary>
    /// Pictures by tool id, as an on/off pair. Setting an id again replaces its pair.
    /// </summary>
    private readonly Dictionary<string, (Sprite? On, Sprite? Off)> icons = new();

    /// <summary>The looks of a tool's button (the layout sets them from the tool's own icons).</summary>
    public void SetIcons(string toolId, Sprite? on, Sprite? off) => icons[toolId] = (on, off);

    /// <summary>
    /// A registered pair wins even if its sprite is null; the tool's own icon is asked for only
    /// when the id was never registered.
    /// </summary>
    public Sprite? IconOf(string toolId, bool chosen) =>
        icons.TryGetValue(toolId, out var i) ? (chosen ? i.On : i.Off) : DrawingTools.Instance?.Find(toolId)?.Icon(chosen);

    public void updateTools()
    {
        var chosen = Ws?.CurrentTool;
        if (Bar == ToolBarKind.Tools)
        {
            var tools = Tools;
            for (var k = 0; k < tools.Count; k++)
                SetOwnImage(Child("Button" + (k + 1)), IconOf(tools[k].Id, tools[k] == chosen));
        }
        Screen?.onToolBarUpdate();
    }

    /// <summary>
    /// A type with no matching tool gives null, which leaves no tool chosen.
    /// </summary>
    public void setToolType(TOOL_TYPE type) => setTool(DrawingTools.Instance?.ForType(type));

    /// <summary>Makes the tool (or none) the chosen one and shows it.</summary>
    public void setTool(IDrawingTool? tool)
    {
        var ws = Ws;
        if (ws != null) ws.CurrentTool = tool;
        updateTools();
    }

    /// <summary>A tool button pressed while drawing: the tool sets the pen for itself and says what becomes chosen.</summary>
    public void onToolButtonClick(int index)
    {
        var ws = Ws;
        var tool = DrawingTools.Instance?.At(index);
        if (ws == null || tool == null || Bar != ToolBarKind.Tools || DialogOpen) { Sounds.Play(SoundBoard.Nope); return; }
        Screen?.OpenPanelNext();
        PlacePanel(tool, index);
        setTool(tool.Choose(ws));
        Sounds.Play(SoundBoard.Tool);
    }

    /// <summary>Moves the tool's panel beside the button that opens it (two tools can share one panel).</summary>
    private void PlacePanel(IDrawingTool tool, int index)
    {
        if (tool.Panel == null || Owner.Parent?.Find(tool.Panel) is not { } panel || Child("Button" + (index + 1)) is not { } button) return;
        var at = ToolBarLayout.PanelPlace(panel.Size, new Vector2(button.LocalPosition.X, button.LocalPosition.Y), Host.Camera.Size);
        panel.LocalPosition = new Vector3(at, panel.LocalPosition.Z);
    }

    public void updateArrowButtons(bool hide_left, bool hide_right)
    {
        Child("LeftButton")?.SetActive(!hide_left);
        Child("RightButton")?.SetActive(!hide_right);
    }

    public void onButton1Click()
    {
        var ws = Ws;
        if (ws == null || DialogOpen) return;
        if (Bar == ToolBarKind.Tools)
        {
            onToolButtonClick(0);
            return;
        }
        if (RefuseMark()) return;
        clearAllRewardEffect();
        if (Bar == ToolBarKind.Marks) updateRewardEffect((int)MARK_RANK.RE_DO);
        else if (Bar == ToolBarKind.Scores) OpenTryAgain();
    }

    public void onButton2Click()
    {
        var ws = Ws;
        if (ws == null || DialogOpen) return;
        if (Bar == ToolBarKind.Tools)
        {
            onToolButtonClick(1);
            return;
        }
        if (RefuseMark()) return;
        clearAllRewardEffect();
        if (Bar == ToolBarKind.Marks) updateRewardEffect((int)MARK_RANK.GOOD);
        else if (Bar == ToolBarKind.Scores) ToggleRewards();
    }

    public void onButton3Click()
    {
        var ws = Ws;
        if (ws == null || DialogOpen) return;
        if (Bar == ToolBarKind.Tools)
        {
            onToolButtonClick(2);
            return;
        }
        if (RefuseMark()) return;
        clearAllRewardEffect();
        if (Bar == ToolBarKind.Marks) updateRewardEffect((int)MARK_RANK.VERY_GOOD);
    }

    public void onButton4Click()
    {
        var ws = Ws;
        if (ws == null || DialogOpen) return;
        if (Bar == ToolBarKind.Tools)
        {
            onToolButtonClick(3);
            return;
        }
        if (RefuseMark()) return;
        clearAllRewardEffect();
        if (Bar == ToolBarKind.Marks) updateRewardEffect((int)MARK_RANK.EXCELLENT);
    }

    public void onUndoButtonClick()
    {
        if (DialogOpen || Screen?.Undo() != true) Sounds.Play(SoundBoard.Nope);
    }

    public void onRedoButtonClick()
    {
        if (DialogOpen || Screen?.Redo() != true) Sounds.Play(SoundBoard.Nope);
    }

    /// <summary>Starts the screen's page change. A second press while one is still running is ignored, so a page is never saved twice at once.</summary>
    public void onArrowButtonClick(bool is_left_arrow)
    {
        var screen = Screen;
        if (screen == null || busy || DialogOpen || Environment.TickCount64 < quietUntil) { Sounds.Play(SoundBoard.Nope); return; }
        busy = true;
        StartOperation(async () =>
        {
            try
            {
                await screen.changePage(is_left_arrow);
                // The change ends once the next page is on show with its layers.
                await screen.PageShown;
            }
            finally
            {
                busy = false;
                // A burst of presses moves one page: the new page is shown before another change starts.
                quietUntil = Environment.TickCount64 + QuietMs;
            }
        });
    }

    /// <summary>The previous (-1) or next (1) pupil while marking.</summary>
    public void onPupilButtonClick(int step)
    {
        var screen = Screen;
        if (screen == null || busy || DialogOpen) return;
        busy = true;
        StartOperation(async () =>
        {
            try { await screen.MovePupil(step); }
            finally { busy = false; }
        });
    }

    /// <summary>On to the next page still to mark while marking (the chosen mark is sent first).</summary>
    public void onNextUnmarkedClick()
    {
        var screen = Screen;
        if (screen == null || busy || DialogOpen) return;
        busy = true;
        StartOperation(async () =>
        {
            try
            {
                await screen.NextUnmarked();
                await screen.PageShown;
            }
            finally { busy = false; }
        });
    }

    /// <summary>Chooses a mark as its button does; false when the page takes none (it was not handed in).</summary>
    public bool chooseMark(int mark)
    {
        if (!TeacherMarking || DialogOpen || mark < 1 || mark > 4) return false;
        if (RefuseMark()) return false;
        clearAllRewardEffect();
        updateRewardEffect(mark);
        return true;
    }

    /// <summary>Finish on the last page: the screen's finishing card takes it from here.</summary>
    public void onFinishButtonClick()
    {
        if (busy || DialogOpen) { Sounds.Play(SoundBoard.Nope); return; }
        Screen?.BeginFinish();
    }

    public void onMenuButtonClick()
    {
        var screen = Screen;
        if (screen == null || busy || DialogOpen) return;
        busy = true;
        StartOperation(async () =>
        {
            try { await screen.quitWorksheetScene(); }
            finally { busy = false; }
        });
    }

    /// <summary>True while a page change or the leaving of the screen is running, and for a moment after a page change, while presses are ignored.</summary>
    public bool IsBusy => busy || Environment.TickCount64 < quietUntil;

    /// <summary>
    /// Milliseconds, to match Environment.TickCount64.
    /// </summary>
    private const long QuietMs = 150;
    private long quietUntil;
    /// <summary>
    /// Page index when the "Try Again" question opened, compared again on confirm.
    /// </summary>
    private int tryAgainPage;

    /// <summary>An open dialog (or the finishing card) takes all input: the tool bar, arrows, menu and undo wait until it is answered.</summary>
    public bool DialogOpen =>
        try_again_pop is { IsDestroyed: false } || Owner.GetComponentInParent<Canvas>()?.Owner.GetComponentInChildren<PopOverController>() is { IsDestroyed: false }
        || Owner.Parent?.Find("FinishPanel") is { ActiveSelf: true };

    private void OpenTryAgain()
    {
        var canvas = Owner.GetComponentInParent<Canvas>()?.Owner;
        if (canvas == null) return;
        tryAgainPage = Screen?.CurrentPage ?? 0;
        try_again_pop = PopOverController.Open(canvas, "Do you want to clear your drawings and re-do this page of worksheet?",
            onTryAgainPopCancel, onTryAgainPopConfirm, "No", "Yes");
    }

    public void onTryAgainPopCancel()
    {
        updateRewardEffect(rank);
        try_again_pop?.destroy();
        try_again_pop = null;
    }

    public void onTryAgainPopConfirm()
    {
        var ws = Ws;
        // The dialog belongs to the page it opened on; it never re-does another one.
        if (Screen?.CurrentPage != tryAgainPage || ws?.mode != WORKSHEET_SCENE_MODE.MARK)
        {
            try_again_pop?.destroy();
            try_again_pop = null;
            return;
        }
        if (ws != null) ws.mode = WORKSHEET_SCENE_MODE.RE_DO;
        // The page is cleared to be drawn again: its old grade and rewards go with its drawing.
        updateRewardEffect(0);
        Screen?.updateWorksheet();
        updateToolBar();
        try_again_pop?.destroy();
        try_again_pop = null;
    }

    private void ToggleRewards()
    {
        show_reward = !show_reward;
        // Turning rewards off needs no work here, because onButton2Click has already cleared them;
        // turning them on rebuilds them from the kept rank.
        if (show_reward) updateRewardEffect(rank);
        var b2 = Child("Button2");
        var img = b2?.Find("Image")?.GetComponent<Image>();
        if (img != null) img.Color = new Color32(255, 255, 255, show_reward ? (byte)128 : (byte)255);
        var text = b2?.Find("Text")?.GetComponent<Label>();
        if (text != null) text.Text = show_reward ? score_labels[1] : score_labels[2];
    }

    public void updateRewardEffect(int rank)
    {
        this.rank = rank;
        if (TeacherMarking) MarkingReward(rank);
        else switch (rank)
        {
            case (int)MARK_RANK.RE_DO:
                Effect(re_do_btm_vfx_template, 100);
                Effect(re_do_btm2_vfx_template, 200);
                Effect(re_do_face_template, 200);
                break;
            case (int)MARK_RANK.GOOD:
                Effect(good_face_template, 200);
                Effect(good_btm_vfx_template, 100);
                Effect(good_btm2_vfx_template, 200);
                break;
            case (int)MARK_RANK.VERY_GOOD:
            {
                var face = Effect(very_good_face_template, 400);
                Effect(good_btm_vfx_template, null, face);
                Effect(good_btm2_vfx_template, 400);
                break;
            }
            case (int)MARK_RANK.EXCELLENT:
            {
                var face = Effect(excellent_face_template, 400);
                Effect(good_btm_vfx_template, null, face);
                Effect(good_btm2_vfx_template, 400);
                break;
            }
            default:
                clearAllRewardEffect();
                break;
        }
        if (Bar == ToolBarKind.Scores)
            Child("Button2")?.SetActive(rank != 0);
        ShowChosenMark();
        ShowGrade();
    }

    /// <summary>Marks the page on show as having no hand-in (or as having one again) and shows it on the marks.</summary>
    public void setNothingToMark(bool nothing)
    {
        nothing_to_mark = nothing;
        ShowChosenMark();
        ShowGrade();
    }

    /// <summary>A mark pressed on a page that was not handed in: nothing is chosen, and the teacher is told why.</summary>
    private bool RefuseMark()
    {
        if (!TeacherMarking || !nothing_to_mark) return false;
        if (Screen is { } screen) ToastMessageTool.Instance?.showErr(screen.ToastCanvas, ToolBarLayout.CANNOT_MARK);
        return true;
    }

    private void ShowGrade()
    {
        var grade = Child("Grade");
        if (grade == null) return;
        var label = grade.GetComponent<Label>();
        if (TeacherMarking && nothing_to_mark)
        {
            grade.SetActive(true);
            if (label != null) label.Text = ToolBarLayout.NOTHING_TO_MARK;
            return;
        }
        var inRange = rank >= 1 && rank <= 4;
        grade.SetActive(inRange);
        if (label != null && inRange) label.Text = "Grade: " + mark_labels[rank - 1];
    }

    private bool TeacherMarking => Bar == ToolBarKind.Marks;

    /// <summary>Where the reward's face shows while a teacher marks on a 16:9 screen: the right column under the four marks, clear of the page.</summary>
    public static readonly Vector2 MarkingFaceAt = ToolBarLayout.MarkingFaceFor(new Vector2(Camera.LayoutWidth, Camera.LayoutHeight));

    /// <summary>Layout units across the face shown while a teacher marks.</summary>
    public const float MarkingFaceWidth = 150;

    /// <summary>Seconds the face shows while a teacher marks.</summary>
    public const float MarkingFaceLife = 1.2f;

    /// <summary>
    /// A teacher reviews the pupil's drawing while she marks: the grade's face pops up beside the
    /// page for a moment and goes; no confetti or fireworks cross the page.
    /// </summary>
    private void MarkingReward(int rank)
    {
        clearAllRewardEffect();
        var template = rank switch
        {
            (int)MARK_RANK.RE_DO => re_do_face_template,
            (int)MARK_RANK.GOOD => good_face_template,
            (int)MARK_RANK.VERY_GOOD => very_good_face_template,
            (int)MARK_RANK.EXCELLENT => excellent_face_template,
            _ => null,
        };
        if (Effect(template, null) is not { } face) return;
        face.LocalPosition = new Vector3(ToolBarLayout.MarkingFaceFor(Host.Camera.Size), -110);
        if (face.GetComponent<RewardEffect>() is { } fx)
        {
            fx.WorldWidth = MarkingFaceWidth;
            fx.LifeTime = MarkingFaceLife;
        }
    }

    /// <summary>While a teacher marks, the chosen grade's button stands out in the accent colour; the others stay dark.</summary>
    private void ShowChosenMark()
    {
        if (Bar != ToolBarKind.Marks) return;
        for (var k = 0; k < 4; k++)
        {
            var b = Child("Button" + (k + 1));
            var img = b?.GetComponent<Image>();
            if (img == null) continue;
            var chosen = rank == k + 1 && !nothing_to_mark;
            img.Sprite = chosen ? null : black_btn;
            // On a page not handed in the marks fade: there is nothing to give them to.
            img.Color = chosen ? Ui.AccentDark : nothing_to_mark ? new Color32(255, 255, 255, 110) : Color32.White;
            img.CornerRadius = chosen ? 34 : 0;
            img.OutlineThickness = chosen ? 6 : 0;
            img.OutlineColor = Ui.Ink;
            b!.GetComponent<Button>()?.SetBaseColor(img.Color);
        }
    }

    /// <summary>Creates an effect at the layout's centre (depth -110), under the reward root or the given parent, scaled uniformly unless no scale is given.</summary>
    private SceneObject? Effect(Template? template, float? scale, SceneObject? parent = null)
    {
        var under = parent ?? mark_root_object;
        if (template == null || under == null) return null;
        var o = template.Instantiate(under, new Vector3(0, 0, -110));
        if (scale is { } s) o.LocalScale = new Vector3(s, s, s);
        return o;
    }

    public void clearAllRewardEffect()
    {
        if (mark_root_object == null) return;
        // Loops over a copy, since destroying a child can change the list being read.
        foreach (var c in mark_root_object.Children.ToArray()) c.Destroy();
    }

    protected override void Update()
    {
        if (rank != (int)MARK_RANK.EXCELLENT || !show_reward || mark_root_object == null || TeacherMarking) return;
        if (mark_root_object.Children.Count > 9) return;
        var pick = Random.Shared.Next(4);
        var template = pick switch
        {
            0 => good_heart_vfx_template,
            1 => good_star_vfx_template,
            2 => very_good_smile_vfx_template,
            _ => excellent_firework_vfx_template,
        };
        if (template == null) return;
        float w = Host.ScreenWidth, h = Host.ScreenHeight;
        var screen = new Vector2(w * (0.14f + 0.72f * Random.Shared.NextSingle()), h * (0.14f + 0.72f * Random.Shared.NextSingle()));
        var world = Host.Camera.ScreenToWorld(screen);
        var o = template.Instantiate(mark_root_object, new Vector3(world, 100));
        o.LocalScale = new Vector3(100, 100, 100);
    }

    private static void SetOwnImage(SceneObject? button, Sprite? sprite)
    {
        var img = button?.GetComponent<Image>();
        // A null sprite leaves the present picture in place, unlike ShowChildImage, which assigns
        // null as given.
        if (img != null && sprite != null) img.Sprite = sprite;
    }

    private static void ShowChildImage(SceneObject button, Sprite? sprite, Color32 tint)
    {
        var child = button.Find("Image");
        if (child == null) return;
        var img = child.GetComponent<Image>();
        if (img != null)
        {
            img.Sprite = sprite;
            img.Color = tint;
        }
        child.SetActive(true);
    }

    private static void ShowChildText(SceneObject button, string text, float? fontSize)
    {
        var child = button.Find("Text");
        if (child == null) return;
        var label = child.GetComponent<Label>();
        if (label != null)
        {
            label.Text = text;
            // With no size given the label keeps the one it has.
            if (fontSize is { } f) label.FontSize = f;
        }
        child.SetActive(true);
    }
}
