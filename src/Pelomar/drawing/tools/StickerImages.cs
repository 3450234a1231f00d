using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Worksheets;
using static Pelomar.Core.ConfigService;

namespace Pelomar.Drawing.Tools;

/// <summary>Reads the open worksheet's sticker pictures from the cache; a missing or undecodable file gives null.</summary>
public static class StickerImages
{
    public static Texture2D? Load(int index)
    {
        var ws = WorksheetService.Instance;
        var files = FileService.Instance;
        if (ws == null || files == null) return null;
        var path = ws.getWorksheetFilePath(ws.selected_worksheet_type, ws.level, ws.unit, WS_FILE_TYPE.STICKER, index);
        var bytes = files.loadFile(path);
        if (bytes == null) return null;
        var tex = ImageCodec.Decode(bytes);
        if (tex == null) Log.Warning("Sticker " + index + " does not decode; it is left out");
        return tex;
    }
}
