
namespace Scribbet;

/// <summary>A step that changed canvas pixels: one patch per layer it touched, plus any steps done with it (the stickers erase-all removes).</summary>
public sealed class PaintStep : IHistoryStep
{
    private readonly LayerPatch[] patches;
    private readonly IHistoryStep[] along;

    public PaintStep(IReadOnlyList<LayerPatch> patches, IReadOnlyList<IHistoryStep>? along = null)
    {
        this.patches = patches.ToArray();
        this.along = along?.ToArray() ?? [];
    }

    public long Bytes => patches.Sum(p => p.Bytes) + along.Sum(a => a.Bytes) + 32;

    public bool IsEmpty => patches.Length == 0 && along.Length == 0;

    public void Undo()
    {
        for (var i = along.Length - 1; i >= 0; i--) along[i].Undo();
        foreach (var p in patches) p.Toggle();
    }

    public void Redo()
    {
        foreach (var p in patches) p.Toggle();
        foreach (var a in along) a.Redo();
    }
}
