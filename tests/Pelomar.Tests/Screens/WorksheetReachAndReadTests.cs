using Pelomar.Core;
using Pelomar.Drawing.Screen;
using Pelomar.Drawing.Toolbar;
using Pelomar.Engine;
using Pelomar.Tests.Drawing;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Tests.Screens;

/// <summary>
/// The worksheet screen walked as its people meet it, against the real school server: a child
/// drawing (with each tool's panel open, on a page with the ear, on the last page with Finish
/// and in the celebration after it), a parent looking at a marked page, and a teacher marking
/// with a grade chosen and the previous and next pupil on offer. Every control a press reaches is checked against the
/// target for who presses it and every drawn text against the contrast rule.
/// </summary>
public sealed class WorksheetReachAndReadTests : IClassFixture<SchoolServerFixture>
{
    private readonly SchoolServerFixture school;

    public WorksheetReachAndReadTests(SchoolServerFixture school) => this.school = school;

    /// <summary>Each state: who presses its controls, and how to bring the screen there.</summary>
    private static readonly Dictionary<string, (float Target, Action<WorksheetScreenRig, SchoolServerFixture> Show)> States = new()
    {
        ["drawing"] = (Ui.ChildTarget, (r, s) => Drawing(r, s)),
        ["drawing, pen sizes open"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); OpenPanel(r, 1, "PenSize"); }),
        ["drawing, colours open"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); OpenPanel(r, 2, "ColorSelect"); }),
        ["drawing, stickers open"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); OpenPanel(r, 3, "Stickers"); }),
        ["drawing, erasers open"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); OpenPanel(r, 4, "Erasers"); }),
        ["drawing, fill colours open"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); OpenPanel(r, 5, "ColorSelect"); }),
        ["drawing, a page with the ear"] = (Ui.ChildTarget, (r, s) =>
        {
            Drawing(r, s);
            r.Forward();
            r.Forward();
            Assert.True(r.Screen.ear_button!.ActiveSelf, "page 3 shows the ear");
            r.App.RunFrames(20); // the ear's picture pulses
        }),
        ["drawing, the last page with Finish"] = (Ui.ChildTarget, (r, s) => { Drawing(r, s); LastPage(r); }),
        ["finishing, the celebration"] = (Ui.ChildTarget, (r, s) =>
        {
            Drawing(r, s, fresh: true);
            LastPage(r);
            r.Drag((300, 500), (400, 520));
            r.Click(r.Bar.Owner.Find("FinishButton")!);
            var card = r.Screen.Owner.Find("FinishPanel")!.GetComponent<PageFinish>()!;
            r.App.RunUntil(() => card.state == PageFinish.STATE.ASKING, 20, "the pages not drawn on were shown");
            r.Click(card.Owner.Find("Ask/HandIn_Button")!);
            r.App.RunUntil(() => card.state == PageFinish.STATE.CELEBRATING, 20, "the celebration began");
        }),
        ["finishing, the pages not drawn on"] = (Ui.ChildTarget, (r, s) =>
        {
            Drawing(r, s, fresh: true);
            LastPage(r);
            r.Drag((300, 500), (400, 520));
            r.Click(r.Bar.Owner.Find("FinishButton")!);
            var card = r.Screen.Owner.Find("FinishPanel")!.GetComponent<PageFinish>()!;
            r.App.RunUntil(() => card.state == PageFinish.STATE.ASKING, 20, "the pages not drawn on were shown");
        }),
        ["the notepad, parent"] = (Ui.ChildTarget, (r, s) => Notepad(r, s)),
        ["the notepad, parent, stickers open"] = (Ui.ChildTarget, (r, s) => { Notepad(r, s); OpenPanel(r, 3, "Stickers"); }),
        ["the notepad, parent, a sticker placed"] = (Ui.ChildTarget, (r, s) =>
        {
            Notepad(r, s);
            OpenPanel(r, 3, "Stickers");
            var content = r.Screen.Owner.Find("Stickers/Scroll View/Viewport/Content")!;
            r.App.RunUntil(() => content.Children.Count == Pelomar.Worksheets.WorksheetService.NOTEPAD_STICKERS, 20, "the notepad's stickers");
            r.Click(content.Children[1]);
            r.App.RunUntil(() => r.Screen.worksheet_go!.Children.Count == 1, 20, "the sticker was placed");
        }),
        ["a marked page, parent"] = (Ui.ChildTarget, (r, s) =>
        {
            r.SignIn(s.Parent);
            r.OpenWorksheet(WS_TYPE.MATH, 1, 1);
            r.Show();
            r.App.RunUntil(() => r.Bar.rank == 4, 20, "page 1's mark is shown");
        }),
        ["drawing, the erase-all question"] = (Ui.ChildTarget, (r, s) =>
        {
            Drawing(r, s);
            OpenPanel(r, 4, "Erasers");
            r.Click(r.Screen.Owner.Find("Erasers/EraserAllButton") ?? r.App.Host.FindObject("EraserAllButton")!);
            Assert.NotNull(r.App.Host.FindObjectOfType<PopOverController>());
        }),
        ["a marked page, parent, the Try Again question"] = (Ui.ChildTarget, (r, s) =>
        {
            r.SignIn(s.Parent);
            r.OpenWorksheet(WS_TYPE.MATH, 1, 1);
            r.Show();
            r.App.RunUntil(() => r.Bar.rank == 4, 20, "page 1's mark is shown");
            r.Click(r.Bar.Owner.Find("Button1")!);
            Assert.NotNull(r.App.Host.FindObjectOfType<PopOverController>());
        }),
        ["marking, teacher"] = (Ui.TeacherTarget, (r, s) =>
        {
            r.SignIn(s.Staff);
            var wsId = s.Server.Inspector.FindWorksheetId(3, 1, 1);
            // Opened from the handed-in list, on a pupil with others before and after.
            var game = GameService.Instance!;
            game.marking_pupils = r.Call<Newtonsoft.Json.Linq.JArray?>(cb => r.Users.getWorksheetStudentList(s.Parent.ClassId, wsId, cb));
            game.marking_assign_id = MarkingPupils.HandedIn()[1].AssignId;
            Assert.True(r.Call<bool>(cb => r.Ws.loadStudentWorksheetList(game.marking_assign_id, cb)));
            r.Ws.setWorksheetType(WS_TYPE.MATH);
            r.Ws.selected_worksheet_id = wsId;
            r.Ws.mode = WORKSHEET_SCENE_MODE.MARK;
            r.Show();
            r.App.RunUntil(() => r.Screen.MarkList?["1"] != null, 20, "page 1 came");
            r.Click(r.Bar.Owner.Find("Button2")!);
            Assert.True(r.Bar.Owner.Find("PreviousPupilButton")!.ActiveSelf && r.Bar.Owner.Find("NextPupilButton")!.ActiveSelf && r.Bar.Owner.Find("NextUnmarkedButton")!.ActiveSelf);
        }),
    };

    public static TheoryData<string, string> StateNames() => DrawnFrameAudit.AtEveryShape(States.Keys);

    private WorksheetScreenRig Rig(string shape)
    {
        var (w, h) = DrawnFrameAudit.Shapes[shape];
        return new WorksheetScreenRig(school, w, h);
    }

    [Theory]
    [MemberData(nameof(StateNames))]
    public void Every_control_is_big_enough_and_every_text_readable(string state, string shape)
    {
        using var rig = Rig(shape);
        var (target, show) = States[state];
        show(rig, school);
        rig.App.RunFrames(2);

        DrawnFrameAudit.AssertReachableAndReadable(rig.App.Host, rig.App.Backend, target, state + " at " + shape);
    }

    [Theory]
    [MemberData(nameof(AllChildStates))]
    public void Every_sentence_a_child_meets_is_spoken(string state, string shape)
    {
        using var rig = Rig(shape);
        States[state].Show(rig, school);
        rig.App.RunFrames(2);
        var unspoken = DrawnFrameAudit.UnspokenSentences(rig.App.Host, rig.App.Backend).ToList();
        Assert.True(unspoken.Count == 0, state + " at " + shape + ": sentences without a recording:\n  " + string.Join("\n  ", unspoken));
    }

    public static TheoryData<string, string> AllChildStates() => DrawnFrameAudit.AtEveryShape(States.Where(s => s.Value.Target == Ui.ChildTarget).Select(s => s.Key));

    /// <summary>The child's states a press leaves as they were on the server (the finishing ones hand pages in).</summary>
    public static TheoryData<string, string> ChildStateNames() => DrawnFrameAudit.AtEveryShape(States.Where(s => s.Value.Target == Ui.ChildTarget && !s.Key.StartsWith("finishing")).Select(s => s.Key));

    [Theory]
    [MemberData(nameof(ChildStateNames))]
    public void Every_press_a_child_makes_sounds(string state, string shape) =>
        DrawnFrameAudit.AssertEveryPressSounds(() => Rig(shape), r => r.App.Host, r => States[state].Show(r, school), state + " at " + shape);

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1000, 1000)]
    public void Letterbox_bands_take_the_screens_own_colours(int width, int height)
    {
        using var rig = new WorksheetScreenRig(school, width, height);
        Drawing(rig, school);
        rig.App.RunFrames(2);
        var (_, bandY, _, _) = rig.App.Host.Camera.PixelViewport;
        Assert.True(bandY >= 30, "the window shape leaves bands");
        var shot = rig.App.Backend.ReadScreen(0, 0, width, height);
        // Under the page's cream strip the band is cream; above the page and the white columns, white.
        var (bottom, top) = (shot.GetPixel(width / 2, (int)bandY / 2), shot.GetPixel(width / 2, height - 1 - (int)bandY / 2));
        Assert.True(Close(bottom, ToolBarLayout.StripColour) && Close(top, Ui.Paper), $"bands {bottom} and {top}");
    }

    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 6;

    // Worksheets given to the child for the states that hand pages in, one for each time such a state is shown.
    private static readonly (int Level, int Unit)[] Fresh = [(3, 3), (3, 4), (3, 5), (2, 3), (2, 4), (2, 5), (4, 3), (4, 4), (4, 5), (5, 3), (5, 4), (5, 5)];
    private static int freshUsed = -1;

    /// <summary>A parent's child drawing on a level 3 page, as the list item opens it (with <paramref name="fresh"/> on a worksheet of its own, given to the child now).</summary>
    private static void Drawing(WorksheetScreenRig r, SchoolServerFixture s, bool fresh = false)
    {
        r.SignIn(s.Parent);
        var (level, unit) = fresh ? Fresh[Interlocked.Increment(ref freshUsed)] : (3, 1);
        if (fresh) s.Server.Inspector.AssignToClassOf(s.Server.Inspector.FindWorksheetId((int)WS_TYPE.THEME, level, unit), s.Parent.StudentId);
        r.OpenWorksheet(WS_TYPE.THEME, level, unit);
        r.Show();
        Assert.Equal(WORKSHEET_SCENE_MODE.DRAW, r.Ws.mode);
    }

    private static void Notepad(WorksheetScreenRig r, SchoolServerFixture s)
    {
        r.SignIn(s.Parent);
        r.OpenNotepad();
    }

    private static void LastPage(WorksheetScreenRig r)
    {
        while (r.Screen.current_worksheet_index < r.Ws.num_of_pages) r.Forward();
        Assert.True(r.Bar.Owner.Find("FinishButton")!.ActiveSelf);
    }

    /// <summary>Presses tool button <paramref name="button"/> until its panel is open (a first press may only choose the tool).</summary>
    private static void OpenPanel(WorksheetScreenRig r, int button, string panel)
    {
        var o = r.Screen.Owner.Find(panel)!;
        for (var i = 0; i < 2 && !o.ActiveSelf; i++) r.Click(r.Bar.Owner.Find("Button" + button)!);
        Assert.True(o.ActiveSelf, panel + " opened");
        // Beside its button over the page, clear of the tool column; on a 4:3 screen, whose tools
        // stand in a row under the page, above its button. Inside the layout either way.
        var (c, size) = o.WorldRect;
        var b = r.Bar.Owner.Find("Button" + button)!.WorldRect;
        var half = r.App.Host.Camera.HalfSize;
        Assert.True(MathF.Abs(c.X) + size.X / 2 <= half.X && MathF.Abs(c.Y) + size.Y / 2 <= half.Y, $"{panel} at {c}, {size}");
        if (Adapt.IsTall(r.App.Host.Camera.Size))
            Assert.True(c.Y - size.Y / 2 >= b.Center.Y + b.Size.Y / 2, $"{panel} above its button");
        else
        {
            Assert.True(c.X + size.X / 2 < 760 && c.X - size.X / 2 > -760, $"{panel} at {c}, {size}");
            Assert.True(MathF.Abs(c.Y - b.Center.Y) <= size.Y / 2 || MathF.Abs(c.Y) + size.Y / 2 >= half.Y - 10, $"{panel} level with its button");
        }
        r.App.RunFrames(3);
    }
}
