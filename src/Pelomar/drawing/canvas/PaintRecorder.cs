using Pelomar.Engine;

namespace Scribbet;

/// <summary>
/// Records what the canvases of a page are painted with as steps of that page's history: the
/// canvases report each rectangle they paint, and the end of a stroke (or a fill, or an erase-all)
/// turns everything painted since the last step into one step. Showing another page points the
/// recorder at that page's history and takes the canvases as they are shown as the start.
/// </summary>
public sealed class PaintRecorder
{
    private readonly List<PaintLayer> layers = new();

    /// <summary>The history steps go to; none while nothing is drawn (a page viewed, not drawn).</summary>
    public DrawingHistory? History { get; private set; }

    /// <summary>Called after a step was recorded, undone or redone, and when another page's history begins.</summary>
    public event Action? Changed;

    /// <summary>Called after a step was recorded, undone or redone: the canvases changed.</summary>
    public event Action? Stepped;

    private void OnStepped()
    {
        Changed?.Invoke();
        Stepped?.Invoke();
    }

    /// <summary>Where the canvases' copies come from and go back to, when they are kept beyond this recorder.</summary>
    public CanvasMemory? Memory { get; set; }

    public PaintLayer Track(Texture2D texture)
    {
        var layer = layers.Find(l => ReferenceEquals(l.Texture, texture));
        if (layer != null) return layer;
        layer = new PaintLayer(texture, Memory?.TakeHistoryCopy(texture.Width * texture.Height));
        layers.Add(layer);
        return layer;
    }

    /// <summary>Stops following every canvas and gives their copies back (the screen they belong to went).</summary>
    public void Release()
    {
        History = null;
        if (Memory != null)
            foreach (var l in layers) Memory.GiveHistoryCopy(l.Before);
        layers.Clear();
    }

    /// <summary>Called before a tracked canvas's pixels change.</summary>
    public void Touching(Texture2D texture)
    {
        foreach (var l in layers)
            if (ReferenceEquals(l.Texture, texture)) { l.Touching(); return; }
    }

    /// <summary>Notes a painted rectangle of a tracked canvas; untracked textures are ignored.</summary>
    public void Touched(Texture2D texture, PixelRect rect)
    {
        foreach (var l in layers)
            if (ReferenceEquals(l.Texture, texture)) { l.Touch(rect); return; }
    }

    /// <summary>
    /// Notes the spans a fill wrote on a tracked canvas (first pixel and length each, keyed
    /// width x y + x, every pixel turned from one colour to <paramref name="after"/>): its step is
    /// made from them, with no second look at the canvas. <paramref name="change"/> is the old
    /// colour XOR the new one.
    /// </summary>
    public void Filled(Texture2D texture, PixelRect rect, int[] starts, int[] lengths, int count, uint change, uint after)
    {
        foreach (var l in layers)
            if (ReferenceEquals(l.Texture, texture)) { l.Filled(rect, starts, lengths, count, change, after); return; }
    }

    /// <summary>Starts recording into a page's history with the canvases as they are now.</summary>
    public void Begin(DrawingHistory? history)
    {
        History = history;
        foreach (var l in layers) l.Resync();
        Changed?.Invoke();
    }

    /// <summary>Ends a step: what was painted since the last one, with any other changes made in the same act, becomes one step.</summary>
    public PaintStep? Commit(IReadOnlyList<IHistoryStep>? along = null)
    {
        var patches = new List<LayerPatch>();
        foreach (var l in layers)
        {
            if (l.TakeFilled() is { } f) patches.Add(f);
            if (l.TakePatch() is { } p) patches.Add(p);
        }
        var step = new PaintStep(patches, along);
        if (step.IsEmpty || History == null) return null;
        History.Push(step);
        OnStepped();
        return step;
    }

    /// <summary>Records a step that is not about pixels (a sticker moved), ending any stroke first.</summary>
    public void Push(IHistoryStep step)
    {
        Commit();
        if (History == null) return;
        History.Push(step);
        OnStepped();
    }

    public bool Undo()
    {
        Commit();
        var done = History?.Undo() ?? false;
        if (done) OnStepped();
        return done;
    }

    public bool Redo()
    {
        Commit();
        var done = History?.Redo() ?? false;
        if (done) OnStepped();
        return done;
    }
}
