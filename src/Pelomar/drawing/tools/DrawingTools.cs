using Pelomar.Core;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>
/// The worksheet screen's tools in tool bar order. The four classic tools come first, so their
/// buttons are "Button1" to "Button4"; a tool registered later gets the next button. Register
/// before the worksheet screen is built.
/// </summary>
public sealed class DrawingTools : Singleton<DrawingTools>
{
    private readonly List<IDrawingTool> tools = [new PenTool(), new BrushTool(), new StickerTool(), new EraserTool(), new FillTool()];

    public IReadOnlyList<IDrawingTool> All => tools;

    public void Register(IDrawingTool tool)
    {
        if (Find(tool.Id) != null) throw new ArgumentException("A tool named " + tool.Id + " is already registered.", nameof(tool));
        tools.Add(tool);
    }

    public IDrawingTool? Find(string? id) => id == null ? null : tools.Find(t => t.Id == id);

    /// <summary>The tool of a classic kind; none for NONE.</summary>
    public IDrawingTool? ForType(TOOL_TYPE type) => type == TOOL_TYPE.NONE ? null : tools.Find(t => t.Type == type);

    public int IndexOf(IDrawingTool tool) => tools.IndexOf(tool);

    /// <summary>The tool behind a tool bar button ("Button" + (index + 1)).</summary>
    public IDrawingTool? At(int index) => index >= 0 && index < tools.Count ? tools[index] : null;
}
