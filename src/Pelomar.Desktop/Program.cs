using Pelomar;
using Pelomar.Desktop;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;
using Pelomar.Platform;
using Pelomar.SchoolServer;

return DesktopProgram.Run(args);

namespace Pelomar.Desktop
{
    /// <summary>
    /// The program: reads the settings, prepares the data folder and the log, starts the bundled
    /// demo school when no server is configured, opens the window and runs the frame loop.
    /// </summary>
    public static class DesktopProgram
    {
        public static int Run(string[] args)
        {
            DesktopOptions options;
            try
            {
                options = DesktopOptions.Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(DesktopOptions.Usage);
                return 2;
            }
            if (options.ShowHelp)
            {
                Console.WriteLine(DesktopOptions.Usage);
                return 0;
            }

            var dataDir = options.ResolveDataDir();
            Directory.CreateDirectory(dataDir);
            using var fileLog = new FileLogSink(Path.Combine(dataDir, "logs", "pelomar.log"));
            Log.SetSinks(new ConsoleLogSink(), fileLog);
            AppPlatform.UseDataDirectory(dataDir);
            AppPlatform.AssetPath = Path.Combine(AppContext.BaseDirectory, "assets");

            ServerSettings settings;
            try
            {
                settings = ServerSettings.Resolve(args, Environment.GetEnvironmentVariable, Path.Combine(dataDir, "settings.json"));
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            var problem = DisplayCheck.Problem();
            if (problem != null)
            {
                Console.Error.WriteLine("Pelomar cannot open its window: " + problem);
                return 1;
            }

            SchoolServerHost? demo = null;
            try
            {
                if (settings.MainUrl == null)
                {
                    demo = StartDemoSchool(Path.Combine(dataDir, "demo-school"));
                    AppPlatform.MainUrl = demo.BaseUrl.ToString();
                    AppPlatform.PasswordResetUrl = demo.PasswordResetUrl.ToString();
                }
                settings.Apply();
                if (options.CameraFile != null) CameraProvider.CameraFile = Path.GetFullPath(options.CameraFile);
                RunWindow(options);
                return 0;
            }
            catch (Exception e)
            {
                Log.Error("Pelomar stopped: " + e);
                return 1;
            }
            finally
            {
                demo?.StopAsync().GetAwaiter().GetResult();
            }
        }

        private static SchoolServerHost StartDemoSchool(string folder)
        {
            var host = SchoolServerHost.StartAsync(new SchoolServerOptions
            {
                DataDirectory = folder,
                SeedDemo = true,
                Log = line => Log.Info("[school] " + line),
            }).GetAwaiter().GetResult();
            Console.WriteLine("Bundled demo school at " + host.BaseUrl + " (portal " + host.PortalUrl + ")");
            foreach (var account in host.DemoAccounts)
                Console.WriteLine($"demo {account.Role}: {account.Email} {account.Password}");
            return host;
        }

        private static void RunWindow(DesktopOptions options)
        {
            var icon = Path.Combine(AppPlatform.AssetPath, "ui", "app_icon.png");
            using var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Title = "Pelomar",
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                IconPath = File.Exists(icon) ? icon : null,
                FontDirectory = Path.Combine(AppPlatform.AssetPath, "fonts"),
            });
            using var host = new GameHost(backend, AppPlatform.AssetPath);
            PelomarApp.Install(host);
            host.LoadScreenNow(PelomarApp.FirstScreen);
            host.Run();
        }
    }
}
