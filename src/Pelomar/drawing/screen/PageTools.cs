using System.Numerics;
using Pelomar.Core;
using Pelomar.Drawing.Tools;
using Pelomar.Engine;
using Pelomar.Worksheets;
using Scribbet;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Screen;

/// <summary>
/// The worksheet screen's drawing tools at work: the chosen tool's canvases and panel, presses on
/// the page that a tool handles itself (the fill), folding a panel away once the child draws, and
/// the undo history of each page of this visit with its buttons and keys.
/// </summary>
public sealed class PageTools
{
    private readonly WorksheetSceneController screen;
    private readonly Dictionary<int, DrawingHistory> histories = new();
    private string? lastTool = "pen";
    private bool attached;
    private bool opening;

    public PageTools(WorksheetSceneController screen)
    {
        this.screen = screen;
        Recorder.Changed += UpdateButtons;
        Recorder.Stepped += KeepNotepad;
    }

    // The notepad keeps its drawings on the device: every step, undo and redo is written; a
    // worksheet page's drawing is kept once the child pauses.
    private void KeepNotepad()
    {
        if (Ws?.mode == WORKSHEET_SCENE_MODE.NOTEPAD) screen.Layers.SaveNotepad(screen.current_worksheet_index);
        else screen.Drafts.Changed();
    }

    public PaintRecorder Recorder { get; } = new();

    /// <summary>The history of the page on show while it is drawn on; none while a page is viewed.</summary>
    public DrawingHistory? History => Recorder.History;

    private static WorksheetService? Ws => WorksheetService.Instance;

    private Drawable? Top => screen.drawable_top?.GetComponent<Drawable>();

    private Drawable? Bottom => screen.drawable_bottom?.GetComponent<Drawable>();

    /// <summary>Lets both canvases report what they paint.</summary>
    public void Attach()
    {
        if (attached) return;
        foreach (var c in new[] { Top, Bottom })
        {
            if (c == null) continue;
            c.Create();
            if (c.drawable_texture == null) continue;
            Recorder.Memory ??= CanvasMemory.Of(AppServices.Current);
            c.recorder = Recorder;
            c.pass_through = IsPanelBackdrop;
            c.wait_for_move = PressFoldsPanel;
            c.painted = Touched;
            Recorder.Track(c.drawable_texture);
        }
        attached = true;
    }

    /// <summary>A page is shown for drawing, its layers and stickers restored: its own history continues.</summary>
    public void BeginPage(int page)
    {
        Attach();
        if (!histories.TryGetValue(page, out var history)) histories[page] = history = new DrawingHistory();
        Recorder.Begin(history);
        // The child's tool stays chosen across pages; a page with none chosen gets the last one back.
        var ws = Ws;
        if (ws != null && ws.CurrentTool == null) ChooseQuietly(DrawingTools.Instance?.Find(lastTool) ?? DrawingTools.Instance?.Find("pen"));
    }

    /// <summary>Chooses a tool without opening its panel (the screen choosing for the child).</summary>
    public void ChooseQuietly(IDrawingTool? tool) => Choose(tool);

    /// <summary>After a sticker is placed: the tool the child last drew with is chosen again, its panel left folded.</summary>
    public void ChooseLastDrawingTool() => Choose(DrawingTools.Instance?.Find(lastTool) ?? DrawingTools.Instance?.Find("pen"));

    /// <summary>The next tool change comes from the child pressing a tool button: the tool's panel opens.</summary>
    public void OpenPanelNext() => opening = true;

    /// <summary>A page is viewed, not drawn: nothing is recorded and there is nothing to undo.</summary>
    public void EndPage() => Recorder.Begin(null);

    /// <summary>Chooses a tool the way its button does (setting the pen for it).</summary>
    public void Choose(IDrawingTool? tool)
    {
        var ws = Ws;
        if (ws == null) return;
        var chosen = tool?.Choose(ws);
        if (screen.tool_bar_ctrl is { } bar) bar.setTool(chosen);
        else ws.CurrentTool = chosen;
    }

    /// <summary>The tool bar changed the tool: canvases, panel and the tool's own start.</summary>
    public void ToolChanged()
    {
        var ws = Ws;
        var tool = ws?.CurrentTool;
        if (tool is { Draws: true }) lastTool = tool.Id;
        UpdateLayers();
        // A panel opens when the child presses the tool's button, and otherwise stays as it is:
        // a page shown with the tool still chosen gets no panel over it.
        var panel = tool?.Panel;
        foreach (var t in DrawingTools.Instance?.All ?? [])
            if (t.Panel != null && t.Panel != panel) screen.Owner.Find(t.Panel)?.SetActive(false);
        if (panel != null && opening) screen.Owner.Find(panel)?.SetActive(true);
        opening = false;
        if (tool != null) tool.Chosen(screen);
    }

    /// <summary>Puts each canvas on the layer that takes the chosen tool's strokes, or lets the pointer through.</summary>
    public void UpdateLayers()
    {
        var ws = Ws;
        var top = screen.drawable_top;
        var bottom = screen.drawable_bottom;
        if (ws == null || top == null || bottom == null) return;
        // With no tool chosen the layers stay as they were.
        if (ws.CurrentTool is not { } tool) return;
        var paints = tool.Paints(ws.mode);
        const int on = (int)WorksheetSceneController.LAYER.DEFAULT, off = (int)WorksheetSceneController.LAYER.IGNORE_RAYCAST;
        top.Layer = paints.HasFlag(PaintTarget.Top) ? on : off;
        bottom.Layer = paints.HasFlag(PaintTarget.Bottom) ? on : off;
    }

    public bool Undo()
    {
        if (!Recorder.Undo()) return false;
        Touched();
        AppServices.Current.Sounds.Play(SoundBoard.Undo);
        return true;
    }

    public bool Redo()
    {
        if (!Recorder.Redo()) return false;
        Touched();
        AppServices.Current.Sounds.Play(SoundBoard.Redo);
        return true;
    }

    private static void Touched()
    {
        if (Ws is { } ws) ws.is_touched = true;
    }

    /// <summary>Erase-all: both canvases and every sticker, as one step.</summary>
    public void EraseAll()
    {
        var removed = screen.Stickers.Placed().Select(s => (IHistoryStep)StickerStep.Removed(screen.Stickers, s)).ToList();
        screen.clearAllDrawings();
        Recorder.Commit(removed);
        AppServices.Current.Sounds.Play(SoundBoard.EraseAll);
    }

    /// <summary>Records a sticker placed, moved or removed by the child.</summary>
    public void Record(IHistoryStep step)
    {
        Recorder.Push(step);
        Touched();
    }

    /// <summary>Per frame: undo and redo keys, presses a tool handles itself, and panels folding away while the child draws.</summary>
    // The tool a press on the page went to, followed while the pointer stays down.
    private IDrawingTool? pressedTool;

    public void Update()
    {
        var ws = Ws;
        if (ws == null || History == null || screen.Viewing) return;
        var input = screen.Host.Input;
        // An open dialog takes all input: the undo keys wait until it is answered.
        if (screen.tool_bar_ctrl?.DialogOpen == true) return;
        if (input.Control && input.KeyPressed(Key.Z))
        {
            if (!(input.Shift ? Redo() : Undo())) AppServices.Current.Sounds.Play(SoundBoard.Nope);
        }
        else if (input.Control && input.KeyPressed(Key.Y) && !Redo()) AppServices.Current.Sounds.Play(SoundBoard.Nope);
        // Escape folds an open tool panel away, as a tap beside it does.
        if (input.KeyPressed(Key.Escape)) FoldPanels(null);

        if (!input.PointerHeld && !input.PointerReleased) return;
        // A press the tool did not take (a panel folded, a button hit) is not followed on.
        if (!input.PointerPressed && pressedTool == null) return;
        var world = screen.Host.Camera.ScreenToWorld(input.PointerPosition);
        var s = Scale();
        // The page keeps the layout's top edge: its pixel (0, 0) is 490 units below its centre.
        var centre = screen.drawable_top?.WorldPosition ?? new Vector3(0, WORKSHEET_HEIGHT / 2 - 440f, 0);
        var pixel = new Vector2((world.X - centre.X) / s + WORKSHEET_WIDTH / 2, (world.Y - centre.Y) / s + WORKSHEET_HEIGHT / 2);
        var onPage = pixel.X >= 0 && pixel.Y >= 0 && pixel.X < WORKSHEET_WIDTH && pixel.Y < WORKSHEET_HEIGHT;
        var at = new PagePress(screen, (int)Math.Clamp(pixel.X, 0, WORKSHEET_WIDTH - 1), (int)Math.Clamp(pixel.Y, 0, WORKSHEET_HEIGHT - 1));
        if (!input.PointerPressed)
        {
            if (input.PointerReleased)
            {
                pressedTool!.Release(at);
                pressedTool = null;
            }
            else if (onPage && ws.CurrentTool == pressedTool && pressedTool!.Drag(at)) Touched();
            return;
        }
        pressedTool = null;
        if (!onPage) return;
        var hit = screen.Host.Events.HitTest(world);
        // A tap that folds a panel only folds it: no fill, and the canvases paint only once it becomes a stroke.
        if (FoldPanels(hit))
        {
            foldedOnFrame = screen.Host.FrameCount;
            return;
        }
        if (hit != null && !IsPanelBackdrop(hit)) return;
        if (ws.CurrentTool is not { } tool) return;
        pressedTool = tool;
        if (tool.Press(at)) Touched();
    }

    /// <summary>A press on the page outside the open panel folds the panel away, so the whole page can be drawn on; true when one folded.</summary>
    private bool FoldPanels(SceneObject? hit)
    {
        var folded = false;
        foreach (var t in DrawingTools.Instance?.All ?? [])
        {
            if (t.Panel == null || screen.Owner.Find(t.Panel) is not { ActiveSelf: true } panel) continue;
            if (Within(hit, panel) && !IsPanelBackdrop(hit!)) continue;
            panel.SetActive(false);
            folded = true;
        }
        return folded;
    }

    private long foldedOnFrame = -1;

    /// <summary>
    /// Whether the press beginning now folds (or this frame folded) a tool panel: the canvases then
    /// wait until the pointer moves before they paint, so a tap leaves no dot.
    /// </summary>
    private bool PressFoldsPanel()
    {
        if (foldedOnFrame == screen.Host.FrameCount) return true;
        foreach (var t in DrawingTools.Instance?.All ?? [])
            if (t.Panel != null && screen.Owner.Find(t.Panel) is { ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>The backdrop of an open tool panel: a press on it draws (and folds the panel) rather than being lost.</summary>
    private bool IsPanelBackdrop(SceneObject o)
    {
        if (o.Name != "Background" || o.Parent is not { } panel) return false;
        foreach (var t in DrawingTools.Instance?.All ?? [])
            if (t.Panel != null && screen.Owner.Find(t.Panel) == panel) return true;
        return false;
    }

    private static bool Within(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private float Scale()
    {
        var canvas = screen.Owner.GetComponentInParent<Canvas>() ?? screen.Owner.GetComponent<Canvas>();
        var s = canvas?.ScaleFactor ?? 1f;
        return s == 0 ? 1f : s;
    }

    /// <summary>The undo and redo buttons: shown while drawing, pressable when there is something to undo or redo.</summary>
    public void UpdateButtons()
    {
        var drawing = History != null && !screen.Viewing;
        SetButton("UndoButton", drawing, History?.CanUndo ?? false);
        SetButton("RedoButton", drawing, History?.CanRedo ?? false);
    }

    private void SetButton(string name, bool shown, bool on)
    {
        var o = screen.Owner.Find(name) ?? screen.tool_bar_ctrl?.Owner.Find(name);
        if (o == null) return;
        o.SetActive(shown);
        if (o.GetComponent<Button>() is { } b) b.interactable = on;
    }
}
