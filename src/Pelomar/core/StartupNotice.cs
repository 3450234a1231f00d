using Pelomar.Engine;

namespace Pelomar.Core;

/// <summary>
/// Problems found while the program started (a data folder it cannot write, a settings file it
/// cannot read), told to the person on the first screen, one dialog at a time, each with OK.
/// </summary>
public static class StartupNotice
{
    public const string CannotSave = FileService.CANNOT_SAVE;

    public const string UnreadableSettings = "Pelomar could not read its settings, so it opened the practice school, not yours. Please ask for help.";

    public const string UnreadableSettingsIgnored = "Pelomar could not read its settings file and left it out. Please ask for help.";

    /// <summary>Shows the first notice over the current screen; OK closes it and shows the next.</summary>
    public static void Show(GameHost host, IReadOnlyList<string> notices)
    {
        if (notices.Count == 0) return;
        var root = host.ScreenRoot;
        if (root == null) return;
        var canvas = root.GetComponentInChildren<Canvas>()?.Owner ?? root;
        PopOverController? pop = null;
        pop = PopOverController.Open(canvas, notices[0], () =>
        {
            pop?.destroy();
            Show(host, notices.Skip(1).ToArray());
        }, null, "OK", "");
    }
}
