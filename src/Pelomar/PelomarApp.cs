using Newtonsoft.Json.Linq;
using Pelomar.Core;
using Pelomar.Drawing.Outbox;
using Pelomar.Drawing.Screen;
using Pelomar.Engine;
using Pelomar.Net;
using Pelomar.Screens;

namespace Pelomar;

/// <summary>Installs the application into an engine host: the shared templates and every screen, by name.</summary>
public static class PelomarApp
{
    /// <summary>The first screen the app opens.</summary>
    public const string FirstScreen = ScreenNames.LoginScene;

    /// <summary>
    /// Work for the first screen that needs no running app, done on workers while the window
    /// opens: the decode of the sign-in screen's artwork, and one request body written and read
    /// back, so the JSON code the sign-in screen's first request runs on the main thread is ready.
    /// </summary>
    public static void PrepareFirstScreen(string assetPath)
    {
        ScreenArt.Preload(assetPath, LoginSceneLayout.Art);
        Task.Run(() => Json.Parse(Json.Indented(new JObject { ["key"] = "", ["access_token"] = "" })));
    }

    /// <summary>Cleans every log line of secrets and runaway text from now on.</summary>
    public static void CleanLogLines() => Log.Filter = line => LogText.Scrub(line);

    /// <summary>Installs the app with its services (made and set up by the caller) into the host.</summary>
    public static void Install(GameHost host, AppServices services)
    {
        services.AttachTo(host);
        CleanLogLines();
        CoreTemplates.Register(host.Resources);
        ScreenRegistry.RegisterAll(host);
        WorksheetSceneLayout.Register(host);
        // The outbox lives for the whole run: it resumes an account's waiting pages on sign-in or restore.
        _ = UploadOutbox.Instance;
    }
}
