using System.Numerics;
using Pelomar.Core;
using Pelomar.Engine;

namespace Pelomar.WindowTests;

/// <summary>
/// The app as the program installs it (every screen and template through <see cref="PelomarApp"/>)
/// in a real 1920 x 1080 raylib window, on a shared test school, pressed and typed into with real
/// X input. Each step can be photographed into the screenshot folder and checked by its pixels.
/// </summary>
public sealed class EndToEndApp : WindowAppDriver, IDisposable
{
    public const string Title = "Pelomar end-to-end";

    private readonly string data;

    private EndToEndApp(string data, WindowTestHost window) : base(window, Title, "e2e-") => this.data = data;

    /// <summary>
    /// Opens the window on a fresh app data folder against the school and shows the first screen.
    /// The window's GL context belongs to the calling thread, so tests never await between window calls.
    /// </summary>
    public static EndToEndApp Start(EndToEndSchool school)
    {
        var data = Path.Combine(Path.GetTempPath(), "pelomar-e2e-app-" + Guid.NewGuid().ToString("N"));
        var services = new AppServices();
        services.UseDataDirectory(data, tryKeyring: false);
        services.MainUrl = school.Server.BaseUrl.ToString();
        services.PasswordResetUrl = school.Server.PasswordResetUrl.ToString();
        var window = new WindowTestHost(1920, 1080, new Engine.Raylib.RaylibBackendOptions { Title = Title });
        services.AssetPath = window.Host.Resources.AssetRoot;
        ScreenArt.Clear();
        PelomarApp.Install(window.Host, services);
        var app = new EndToEndApp(data, window);
        app.Host.LoadScreenNow(PelomarApp.FirstScreen);
        app.WaitForScreen(PelomarApp.FirstScreen);
        return app;
    }

    public T Screen<T>() where T : Component
    {
        T? found = null;
        Until(() => (found = Host.FindObjectOfType<T>()) != null, typeof(T).Name + " started");
        return found!;
    }

    /// <summary>Types the account into the sign-in screen, Tab between the fields, Enter to sign in, and waits for home.</summary>
    public void SignIn(string email, string password)
    {
        Click("Canvas/LoginPanel/Account_Field");
        Type(email);
        Key("Tab");
        Type(password);
        Assert.Equal(email, Find("Canvas/LoginPanel/Account_Field").GetComponent<TextInput>()!.text);
        Key("Return");
        WaitForScreen("WorksheetCategoryScene");
    }

    /// <summary>Signs out through the side menu (photographed when a name is given) and waits for the sign-in screen.</summary>
    public void SignOut(string? shot = null)
    {
        Click("Canvas/Menu_Button");
        Until(() => Find("Canvas/Side_Menu").ActiveInHierarchy, "the side menu opened");
        if (shot != null) Shot(shot);
        HoldSignOut();
        WaitForScreen("LoginScene");
    }


    public void Dispose()
    {
        Window.Dispose();
        try { Directory.Delete(data, true); } catch { /* temp folder; best effort */ }
    }
}
