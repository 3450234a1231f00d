namespace Pelomar.Settings;

/// <summary>
/// How both programs read the text of a setting, whichever source gives it (settings file,
/// environment or command line): one set of words for yes or no, and a value that does not fit
/// is refused with the key named as its source spells it, never left out or replaced by a default.
/// </summary>
internal static class SettingText
{
    /// <summary>The words a yes-or-no setting takes, for messages and help.</summary>
    public const string BooleanWords = "true/false, yes/no or 1/0";

    /// <summary>The meaning of a yes-or-no word in any case, or null when the text is none of them.</summary>
    public static bool? Boolean(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "true" or "yes" or "1" => true,
        "false" or "no" or "0" => false,
        _ => null,
    };
}
