using Pelomar.Engine;

namespace Pelomar;

/// <summary>Installs the application into an engine host: the shared templates and every screen, by name.</summary>
public static class PelomarApp
{
    /// <summary>The first screen the app opens.</summary>
    public const string FirstScreen = "LoginScene";

    public static void Install(GameHost host)
    {
        CoreTemplates.Register(host.Resources);
        WorksheetSceneLayout.Register(host);
        if (!host.HasScreen(FirstScreen)) host.RegisterScreen(FirstScreen, BuildPlaceholderLogin);
    }

    /// <summary>Shown until the sign-in screen is installed: says so, and offers nothing that pretends to sign in.</summary>
    private static void BuildPlaceholderLogin(SceneObject root)
    {
        root.AddComponent<CameraController>();
        var canvas = Ui.CanvasRoot(root);
        Ui.Panel(canvas, "Background", 0, 0, 1920, 1080, Ui.Backdrop, 0);
        Ui.Text(canvas, "Title", "Pelomar", 0, 200, 1600, 160, 120, Ui.AccentDark);
        Ui.Text(canvas, "Notice", "The sign-in screen is not installed in this build.", 0, 0, 1600, 120, 48);
        Ui.Text(canvas, "Version", Platform.AppPlatform.VersionText, 860, -510, 200, 60, 28, Ui.Muted, TextAlign.Right);
    }
}
