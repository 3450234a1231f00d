using static Pelomar.ConfigService;

namespace Pelomar;

/// <summary>The chosen drawing tool, resolved through the tool registry: the drawing tools keep this half so the service needs no tools.</summary>
public sealed partial class WorksheetService
{
    /// <summary>The chosen tool's classic kind; NONE when no tool, or a tool beyond the classic four, is chosen.</summary>
    public TOOL_TYPE current_tool_type
    {
        get => CurrentTool?.Type ?? TOOL_TYPE.NONE;
        set => current_tool = DrawingTools.Instance?.ForType(value)?.Id;
    }

    /// <summary>The chosen tool, or null.</summary>
    public IDrawingTool? CurrentTool
    {
        get => DrawingTools.Instance?.Find(current_tool);
        set => current_tool = value?.Id;
    }
}
