using Pelomar.Core;
using Pelomar.Desktop;
using Pelomar.Engine;
using Pelomar.Engine.Raylib;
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
        /// <summary>Brings the open window to the front from any thread; null until the window runs.</summary>
        private static volatile Action? showWindow;

        public static int Run(string[] args)
        {
            DesktopSettings settings;
            try
            {
                settings = DesktopSettings.Load(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(DesktopSettings.Usage);
                return 2;
            }
            if (settings.ShowHelp)
            {
                Console.WriteLine(DesktopSettings.Usage);
                return 0;
            }

            var dataDir = settings.DataDir;
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* told below, where the folder is checked */ }
            // Before anything of the folder is opened (its log, its stores, its outbox): one copy of the app per data folder.
            using var folderLock = DataFolderLock.TryTake(dataDir);
            if (folderLock == null)
            {
                // The copy that is running brings its window to the front; this one never opens the folder's outbox.
                DataFolderLock.AskToShow(dataDir);
                Console.Error.WriteLine(DataFolderLock.AlreadyOpen);
                return 3;
            }
            var notices = new List<string>();
            PelomarApp.CleanLogLines();
            var console = new ConsoleLogSink();
            using var fileLog = FileLogSink.TryOpen(Path.Combine(dataDir, "logs", "pelomar.log"), out var logError);
            Log.SetSinks(fileLog == null ? [console] : [console, fileLog]);
            if (fileLog == null) Log.Warning("The log file could not be opened, so the log goes to the console only: " + logError);
            // A later start on this folder asks for the window instead of opening a second one.
            folderLock.ListenForShow(dataDir, () => showWindow?.Invoke());
            var canSave = DataFolder.CanWrite(dataDir, out var saveError);
            if (!canSave)
            {
                Log.Warning($"The data folder {dataDir} cannot be written, so nothing is kept on this computer: {saveError}");
                notices.Add(StartupNotice.CannotSave);
            }
            var app = new AppServices();
            app.AssetPath = Path.Combine(AppContext.BaseDirectory, "assets");

            foreach (var warning in settings.Warnings) Log.Warning(warning);
            if (settings.SettingsFileProblem != null)
            {
                // The command line and the environment still count; the demo school stands in for a school the file could not name.
                Log.Warning(settings.SettingsFileProblem + " The settings file is ignored.");
                notices.Add(settings.Server == null ? StartupNotice.UnreadableSettings : StartupNotice.UnreadableSettingsIgnored);
            }

            var problem = DisplayCheck.Problem();
            if (problem != null)
            {
                Console.Error.WriteLine("Pelomar cannot open its window: " + problem);
                return 1;
            }

            // The stores of the data folder are opened, and the bundled school begins to start,
            // on a worker while the window opens; the app is installed once both are done.
            // (StartNew, not Run: Run would wait for the school's start too.)
            PelomarApp.PrepareFirstScreen(app.AssetPath);
            var prepare = Task.Factory.StartNew(() => Prepare(app, settings, dataDir, canSave),
                CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
            try
            {
                RunWindow(app, settings, notices, prepare);
                return 0;
            }
            catch (Exception e)
            {
                Log.Error("Pelomar stopped: " + e);
                return 1;
            }
            finally
            {
                // A failed preparation was reported where the window waited for it.
                try { prepare.Wait(); } catch (AggregateException) { }
                var school = prepare.IsCompletedSuccessfully ? prepare.Result?.GetAwaiter().GetResult() : null;
                school?.StopAsync().GetAwaiter().GetResult();
            }
        }

        /// <summary>Opens the data folder's stores and, with no school configured, starts the bundled one; gives its start.</summary>
        private static Task<SchoolServerHost?>? Prepare(AppServices app, DesktopSettings settings, string dataDir, bool canSave)
        {
            app.UseDataDirectory(dataDir);
            Task<SchoolServerHost?>? demo = null;
            if (settings.Server == null)
            {
                // The bundled school starts (and on a fresh folder seeds) while the window opens
                // and the sign-in screen is shown; requests made before it answers wait for it.
                var root = new Uri("http://127.0.0.1:" + FreeLoopbackPort());
                var schoolFolder = canSave ? Path.Combine(dataDir, "demo-school") : DataFolder.Scratch("demo-school");
                demo = Task.Run(() => StartDemoSchool(app, schoolFolder, root));
                app.ServerReady = demo;
                app.MainUrl = new Uri(root, "/php/api/").ToString();
                app.PasswordResetUrl = new Uri(root, "/qdx-forget-password/").ToString();
            }
            settings.Apply(app);
            if (settings.CameraFile != null) app.Camera.CameraFile = settings.CameraFile;
            if (settings.MicrophoneFile != null) app.Microphone.MicrophoneFile = settings.MicrophoneFile;
            return demo;
        }

        /// <summary>A loopback port free now, so the school's address is known before it has started.</summary>
        private static int FreeLoopbackPort()
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
            finally { probe.Stop(); }
        }

        private static SchoolServerHost? StartDemoSchool(AppServices app, string folder, Uri root)
        {
            SchoolServerHost? host = null;
            for (var attempt = 1; host == null; attempt++)
            {
                try
                {
                    host = SchoolServerHost.StartAsync(new SchoolServerOptions
                    {
                        DataDirectory = folder,
                        SeedDemo = true,
                        Urls = root.GetLeftPart(UriPartial.Authority),
                        Log = line => Log.Info("[school] " + line),
                    }).GetAwaiter().GetResult();
                }
                catch (Exception e) when (attempt < 3 && e is IOException or InvalidOperationException)
                {
                    // Another program took the port since it was found free: take another one. Requests
                    // from now on use the new address; one already waiting for the start meets the
                    // old one and is reported as a failed connection, which the user can try again.
                    Log.Warning("The bundled demo school could not listen on " + root + ": " + e.Message);
                    root = new Uri("http://127.0.0.1:" + FreeLoopbackPort());
                    app.MainUrl = new Uri(root, "/php/api/").ToString();
                    app.PasswordResetUrl = new Uri(root, "/qdx-forget-password/").ToString();
                }
                catch (Exception e)
                {
                    // The window stays up; every request then tells the user the school cannot be reached.
                    Log.Error("The bundled demo school did not start: " + e);
                    return null;
                }
            }
            Console.WriteLine("Bundled demo school at " + host.BaseUrl + " (portal " + host.PortalUrl + ")");
            foreach (var account in host.DemoAccounts)
                Console.WriteLine($"demo {account.Role}: {account.Email} {account.Password}");
            return host;
        }

        private static void RunWindow(AppServices app, DesktopSettings options, IReadOnlyList<string> notices, Task prepared)
        {
            var icon = Path.Combine(app.AssetPath, "ui", "app_icon.png");
            using var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Title = "Pelomar",
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                IconPath = File.Exists(icon) ? icon : null,
                FontDirectory = Path.Combine(app.AssetPath, "fonts"),
            });
            prepared.GetAwaiter().GetResult();
            using var host = new GameHost(backend, app.AssetPath)
            {
                // A screen left behind (a worksheet's pages and layers) is collected once the next one rests.
                ReclaimAfterScreenChangeSeconds = 1,
            };
            PelomarApp.Install(host, app);
            showWindow = () => host.Scheduler.Post(() =>
            {
                backend.BringToFront();
                Log.Info("Pelomar was started again on this data folder; its window was brought to the front.");
            });
            host.LoadScreenNow(PelomarApp.FirstScreen);
            StartupNotice.Show(host, notices);
            // The first frame draws the sign-in screen; the second frame's input poll shows it.
            host.RunFrames(2);
            Log.Info($"First screen shown {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after start");
            host.Run();
            showWindow = null;
        }
    }
}
