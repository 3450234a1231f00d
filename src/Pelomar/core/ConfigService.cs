
namespace Pelomar.Core;

/// <summary>
/// Constants and enumerations shared by the whole application. The enumeration values travel
/// to the server and into file paths, so they never change.
/// </summary>
public static class ConfigService
{
    /// <summary>Base URL of the server API (a deployment setting), ending in "/php/api/".</summary>
    public static string MAIN_URL => AppPlatform.MainUrl;

    public const int UT_STAFF = 4;
    public const int UT_PARENT = 5;
    public const int UT_STUDENT = 6;

    public const string ERR_CODE_FAILED_TO_CONNECT = "-1";
    public const int ERR_CODE_REACH_ACCESS_CONTROL_LIMIT = Protocol.ReplyCodes.DeviceLimitReached;
    public const string HTTP_CODE_FB_OK = Protocol.ReplyCodes.QrOk;
    public const string HTTP_CODE_CHECK_IN_ADDED = Protocol.ReplyCodes.AttendanceAdded;

    public const float WORKSHEET_WIDTH = 1520.0f;
    public const float WORKSHEET_HEIGHT = 980.0f;
    public const float APP_WIDTH = 1920.0f;
    public const float APP_HEIGHT = 1080.0f;

    public const int COUNTRY_ID_IN = 9;

    /// <summary>Worksheet category chosen on the home screen; NEW has no display name.</summary>
    public enum WS_TYPE { THEME = 1, ALPHABET = 2, MATH = 3, STEAM = 4, CHINESE = 5, NEW = 6 }

    /// <summary>Curriculum level; PROJECTS is the level button that lists the experiential projects.</summary>
    public enum WS_LEVEL { STARTER = 0, LV1 = 1, LV2 = 2, LV3 = 3, LV4 = 4, LV5 = 5, LV6 = 6, LV7 = 7, PROJECTS = 8 }

    /// <summary>Unit within a level.</summary>
    public enum WS_UNIT { UNIT1 = 1, UNIT2 = 2, UNIT3 = 3, UNIT4 = 4, UNIT5 = 5 }

    /// <summary>Kind of a worksheet's downloaded files; also a folder name in the local cache.</summary>
    public enum WS_FILE_TYPE { WORKSHEET = 1, STICKER = 2, EXEXPERIENTIAL_PROJECT = 3 }

    /// <summary>Kind of a per-user file; also a folder name in the local cache.</summary>
    public enum FILE_TYPE { PHOTO = 1 }

    /// <summary>Drawing tool chosen on the tool bar.</summary>
    public enum TOOL_TYPE { NONE = 0, PEN = 1, BRUSH = 2, STICKER = 3, ERASER = 4 }

    /// <summary>Pen radius in page pixels.</summary>
    public enum PEN_SIZE { SMALL = 5, MIDDLE = 10, LARGE = 15 }

    /// <summary>What the worksheet screen is open for: drawing, viewing and marking, re-doing a page, or the notepad.</summary>
    public enum WORKSHEET_SCENE_MODE { DRAW = 1, MARK = 2, RE_DO = 3, NOTEPAD = 4 }

    /// <summary>Reward a teacher gives a submitted page.</summary>
    public enum MARK_RANK { RE_DO = 1, GOOD = 2, VERY_GOOD = 3, EXCELLENT = 4 }

    /// <summary>Display name of a category ("Theme" ... "Chinese"); none for NEW.</summary>
    public static string? WsTypeName(WS_TYPE type) => type switch
    {
        WS_TYPE.THEME => "Theme",
        WS_TYPE.ALPHABET => "Alphabet",
        WS_TYPE.MATH => "Math",
        WS_TYPE.STEAM => "STEAM",
        WS_TYPE.CHINESE => "Chinese",
        _ => null,
    };
}
