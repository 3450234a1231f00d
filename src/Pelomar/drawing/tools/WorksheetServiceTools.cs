using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>The service's chosen drawing tool, resolved through the tool registry: kept with the tools so the service needs none of them.</summary>
public static class WorksheetServiceTools
{
    extension(WorksheetService service)
    {
        /// <summary>The chosen tool's classic kind; NONE when no tool, or a tool beyond the classic four, is chosen.</summary>
        public TOOL_TYPE current_tool_type
        {
            get => service.CurrentTool?.Type ?? TOOL_TYPE.NONE;
            set => service.current_tool = DrawingTools.Instance?.ForType(value)?.Id;
        }

        /// <summary>The chosen tool, or null.</summary>
        public IDrawingTool? CurrentTool
        {
            get => DrawingTools.Instance?.Find(service.current_tool);
            set => service.current_tool = value?.Id;
        }
    }
}
