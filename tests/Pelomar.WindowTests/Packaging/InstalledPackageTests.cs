/*
 * Checks finished release archives and Debian packages from the outside, through their files,
 * processes and HTTP replies. The archive test reads a zip or tar into a map from entry name to
 * bytes and inspects the native binaries. The package test takes a machine-wide lock, clears
 * leftovers, installs with dpkg, starts the server and then the app against it, removes and
 * purges, and clears up again in a finally block. Server and app are launched through the same
 * wrapper, which hides the machine's dotnet folder in a private mount namespace. Order matters:
 * the list of existing paths is taken before the install, and the settings are edited before the
 * server starts.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Pelomar.WindowTests.Packaging;

/// <summary>
/// The releases a school or a family installs: the Debian packages installed with dpkg on this
/// machine and run the way their users run them, with no .NET SDK in reach, then removed; and the
/// Windows and macOS releases checked for the native libraries they load.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class InstalledPackageTests(PackagedReleases releases) : IClassFixture<PackagedReleases>
{
    /// <summary>
    /// The packages decide these three paths. CheckInstalledLayout ties them together: the data
    /// folder must be the service user's home, and the unit must name the settings file as its
    /// EnvironmentFile.
    /// </summary>
    private const string DataFolder = "/var/lib/pelomar-school";
    private const string Settings = "/etc/pelomar-school/pelomar-school.conf";
    private const string Unit = "/usr/lib/systemd/system/pelomar-school.service";

    /// <summary>
    /// In each row {0} takes the release version, and the last two arguments are lists split on
    /// spaces. Names in the first list are opened and their binary format compared with the machine
    /// value; those in the second need only be present. A trailing slash there means a folder with
    /// something in it.
    /// </summary>
    [Theory]
    [InlineData("pelomar-{0}-win-x64.zip", "pe-x64", "Pelomar.Desktop.exe raylib.dll libSkiaSharp.dll e_sqlite3.dll coreclr.dll", "Pelomar.Desktop.dll assets/fonts/ assets/ui/app_icon.png")]
    [InlineData("pelomar-{0}-osx-arm64.tar.gz", "macho-arm64-signed", "Pelomar.Desktop libraylib.dylib libSkiaSharp.dylib libe_sqlite3.dylib libcoreclr.dylib", "Pelomar.Desktop.dll assets/fonts/ assets/ui/app_icon.png")]
    [InlineData("pelomar-{0}-linux-x64.tar.gz", "elf-x64", "Pelomar.Desktop libraylib.so libSkiaSharp.so libe_sqlite3.so libcoreclr.so", "Pelomar.Desktop.dll assets/fonts/ assets/ui/app_icon.png")]
    [InlineData("pelomar-school-{0}-win-x64.zip", "pe-x64", "Pelomar.SchoolServer.exe libSkiaSharp.dll e_sqlite3.dll coreclr.dll", "Pelomar.SchoolServer.dll Microsoft.AspNetCore.dll")]
    [InlineData("pelomar-school-{0}-linux-x64.tar.gz", "elf-x64", "Pelomar.SchoolServer libSkiaSharp.so libe_sqlite3.so libcoreclr.so", "Pelomar.SchoolServer.dll Microsoft.AspNetCore.dll")]
    public void Each_release_archive_carries_its_runtime_and_native_libraries_for_its_platform(string archive, string machine, string natives, string others)
    {
        // The formatted name goes into path, while archive keeps its {0}. The last check of this
        // test relies on that: "pelomar-{0}" starts the app's patterns but not
        // "pelomar-school-{0}".
        var path = Path.Combine(releases.Dist, string.Format(archive, releases.Version));
        Assert.True(File.Exists(path), "the release was made: " + path);
        // The archive must unpack into one folder named after itself:
        // pelomar-1.2.3-linux-x64.tar.gz gives "pelomar-1.2.3-linux-x64/". The trailing slash
        // stops a sibling folder with a longer name from passing the prefix check.
        var top = Path.GetFileName(path).Replace(".tar.gz", "").Replace(".zip", "") + "/";
        // The readers compare these full entry names exactly and keep bytes for the matches alone,
        // so the rest of a large release is not held in memory.
        var wanted = natives.Split(' ').Select(n => top + n).ToHashSet();
        var entries = path.EndsWith(".zip") ? ZipEntries(path, wanted) : TarEntries(path, wanted);
        Assert.All(entries.Keys, e => Assert.StartsWith(top, e));
        // A plain name must match an entry exactly. For "assets/fonts/" an entry has to be longer
        // than the folder's own name, so an empty folder does not pass.
        foreach (var name in others.Split(' '))
            Assert.True(entries.Keys.Any(e => e == top + name || (name.EndsWith('/') && e.StartsWith(top + name) && e.Length > (top + name).Length)),
                $"{Path.GetFileName(path)} holds {name}");
        // Each native library is there and built for the release's platform (a Mac on Apple silicon
        // runs only signed arm64 code).
        foreach (var name in natives.Split(' '))
        {
            Assert.True(entries.TryGetValue(top + name, out var bytes), $"{Path.GetFileName(path)} holds {name}");
            // Comparing pairs puts the library's name into the failure message beside the two
            // formats.
            Assert.Equal((name, machine), (name, NativeFormat.Of(bytes!)));
        }
        // The app embeds the school server; the server's own launcher stays out of the app.
        if (archive.StartsWith("pelomar-{0}")) Assert.DoesNotContain(entries.Keys, e => e.Contains("/Pelomar.SchoolServer.runtimeconfig.json"));
    }

    /// <summary>
    /// The steps build on each other: the server's port and staff account feed the later app runs,
    /// and the school.db it writes is what must survive the removal and the purge.
    /// </summary>
    [WindowFact]
    public async Task The_debs_install_run_without_the_sdk_and_remove_leaving_only_the_school_data()
    {
        if (!Host.IsRoot) throw new MachineNeedsException("the package test installs the packages with dpkg, which needs root: " + MachineNeeds.HowToRun);
        // The installed programs run with the machine's dotnet folder hidden under a tmpfs.
        MachineNeeds.MountNamespace("the package test", "--mount", "--propagation", "private");
        EndToEndProgram.Require();
        Assert.True(File.Exists(releases.AppDeb) && File.Exists(releases.ServerDeb), "both packages were built:\n" + releases.Output);
        // Taken before RemoveLeftovers, which would otherwise purge packages another run is
        // testing. As a using declaration outside the try, it is released after the finally block
        // has cleaned up.
        using var machine = MachineLock.Take();
        RemoveLeftovers();
        // Every path either package holds, and which of them the machine had already (shared folders).
        var paths = PackagePaths(releases.AppDeb).Concat(PackagePaths(releases.ServerDeb)).Distinct().ToList();
        // This must run after the leftovers are gone and before dpkg installs. Shared folders such
        // as /usr/share/applications are then excused after removal, while anything the packages
        // brought is not.
        var hadBefore = paths.Where(p => Exists(p)).ToHashSet();
        try
        {
            Dpkg("-i", releases.AppDeb, releases.ServerDeb);
            CheckInstalledLayout();
            // One version, from the build's props, on both packages and in the programs they hold.
            Assert.Equal(releases.Version, Host.Ok("dpkg-query", "-W", "-f=${Version}", "pelomar").Trim());
            Assert.Equal(releases.Version, Host.Ok("dpkg-query", "-W", "-f=${Version}", "pelomar-school").Trim());
            // The comparison is exact, so a suffix added to the product version at build time,
            // such as a commit id, fails here.
            Assert.Equal(releases.Version, FileVersionInfo.GetVersionInfo("/opt/pelomar/Pelomar.dll").ProductVersion);
            Assert.Equal(releases.Version, FileVersionInfo.GetVersionInfo("/opt/pelomar-school/Pelomar.SchoolServer.dll").ProductVersion);

            // The service's command, as systemd would start it, on the settings file with the demo school switched on.
            var port = FreePort();
            // Replace returns the text unchanged when it finds no match, so the two asserts below
            // prove that both edits took effect. The line breaks in the patterns make them match
            // to the end of the line, which means a changed default in the packaged file also
            // fails the test.
            var settings = File.ReadAllText(Settings)
                .Replace("PELOMAR_SCHOOL_URLS=http://127.0.0.1:5080\n", $"PELOMAR_SCHOOL_URLS=http://127.0.0.1:{port}\n")
                .Replace("PELOMAR_SCHOOL_OPTIONS=\n", "PELOMAR_SCHOOL_OPTIONS=--demo --device-limit 5\n");
            Assert.Contains($"\nPELOMAR_SCHOOL_URLS=http://127.0.0.1:{port}\n", settings);
            Assert.Contains("\nPELOMAR_SCHOOL_OPTIONS=--demo --device-limit 5\n", settings);
            File.WriteAllText(Settings, settings);
            // StartService reads the settings file when it is called, so the edited text has to be
            // on disk by now.
            var server = StartService();
            try
            {
                // The address is taken from what the server prints, and the port check then shows
                // that the edited settings reached it.
                var apiLine = WaitForLine(server, l => l.StartsWith("api: ", StringComparison.Ordinal), "the installed server printed its API address");
                var api = new Uri(apiLine["api: ".Length..].Trim());
                Assert.Equal(port, api.Port);
                // Lines is a snapshot and First throws when nothing matches, so the server must
                // have printed its staff account by the time the api line is seen. Group 2 is the
                // account and group 3 the password.
                var staff = server.Lines.Select(l => DemoLine().Match(l)).First(m => m.Success && m.Groups[1].Value == "staff");
                await SignInLikeTheApp(api, staff.Groups[2].Value, staff.Groups[3].Value);
                Assert.True(File.Exists(Path.Combine(DataFolder, "school.db")), "the server keeps its data in " + DataFolder);
                // The owner of the database shows that the server really ran as the service user,
                // although the test itself runs as root.
                Assert.Equal("pelomar-school", Host.Ok("stat", "-c", "%U", Path.Combine(DataFolder, "school.db")).Trim());

                // The app with no settings starts the bundled demo school and shows the sign-in screen.
                using (var app = StartInstalledApp(_ => { }))
                {
                    app.Until(() => app.PrintedAccount("parent") != null, "the installed app printed the demo accounts", 90);
                    app.WaitForPicture("installed-login-demo", "the installed app showed the sign-in screen", EndToEndProgramTests.ShowsSignIn, 60);
                    Assert.Equal(0, app.Close());
                }

                // With a settings file naming the installed server it talks to that server: its staff account signs in.
                using (var app = StartInstalledApp(data =>
                       {
                           // StartInstalledApp calls this before it hands over the command line,
                           // so the settings file exists when the app starts.
                           Directory.CreateDirectory(data);
                           File.WriteAllText(Path.Combine(data, "settings.json"), new JsonObject { ["server"] = api.ToString() }.ToJsonString());
                       }))
                {
                    app.WaitForPicture("installed-login-server", "the installed app showed the sign-in screen", EndToEndProgramTests.ShowsSignIn, 60);
                    // Checked after the sign-in picture, when the app has got through its start:
                    // no demo line by then means it did not start its bundled school.
                    Assert.DoesNotContain(app.Printed, l => l.StartsWith("demo ", StringComparison.Ordinal) || l.StartsWith("Bundled demo school", StringComparison.Ordinal));
                    app.SignIn(staff.Groups[2].Value, staff.Groups[3].Value);
                    app.WaitForPicture("installed-home-staff", "the installed server's teacher reached the home screen", EndToEndProgramTests.ShowsHome, 60);
                    Assert.Equal(0, app.Close());
                }

                // --server does the same on the command line.
                using (var app = StartInstalledApp(_ => { }, "--server", api.ToString()))
                {
                    app.WaitForPicture("installed-login-option", "the installed app showed the sign-in screen", EndToEndProgramTests.ShowsSignIn, 60);
                    Assert.DoesNotContain(app.Printed, l => l.StartsWith("demo ", StringComparison.Ordinal) || l.StartsWith("Bundled demo school", StringComparison.Ordinal));
                    Assert.Equal(0, app.Close());
                }
            }
            finally
            {
                // Runs on failure too, so the server has ended before the outer finally purges the
                // package and deletes its data folder.
                server.Stop();
            }
            // This needs an element equal to the whole line, and it shows that the server handled
            // SIGTERM and closed down in order. Stop has waited for the output to end, so the last
            // line is already in the queue.
            Assert.Contains("school server stopping", server.Lines);

            Dpkg("-r", "pelomar", "pelomar-school");
            // Nothing of either package is left but the school's data and the administrator's settings,
            // which dpkg keeps until a purge.
            Assert.Empty(paths.Where(p => Exists(p) && !hadBefore.Contains(p) && p != Settings && p != "/etc/pelomar-school"));
            Assert.False(Directory.Exists("/opt/pelomar"), "/opt/pelomar is gone");
            Assert.False(Directory.Exists("/opt/pelomar-school"), "/opt/pelomar-school is gone");
            Assert.False(File.Exists(Unit), "the unit is gone");
            // getent exits with a non-zero code when it finds no entry, so this says that the
            // service user was removed with the package.
            Assert.NotEqual(0, Host.Run("getent", ["passwd", "pelomar-school"]).Code);
            Assert.True(File.Exists(Path.Combine(DataFolder, "school.db")), "the school's data stays after removal");
            Dpkg("-P", "pelomar-school");
            Assert.False(File.Exists(Settings), "a purge removes the settings");
            Assert.False(Directory.Exists("/etc/pelomar-school"), "a purge removes the settings folder");
            Assert.True(File.Exists(Path.Combine(DataFolder, "school.db")), "the school's data stays even after a purge");
        }
        finally
        {
            // Needed after a successful run as well, because the purge leaves the data folder
            // behind.
            RemoveLeftovers();
        }
    }

    private static void CheckInstalledLayout()
    {
        // readlink -f follows the link in /usr/bin to its final target, while the next check shows
        // that the shell finds the command by name.
        Assert.Equal("/opt/pelomar/Pelomar.Desktop", Host.Ok("readlink", "-f", "/usr/bin/pelomar").Trim());
        Assert.Equal("/usr/bin/pelomar", Host.Ok("sh", "-c", "command -v pelomar").Trim());
        var entry = File.ReadAllText("/usr/share/applications/pelomar.desktop");
        Assert.Contains("\nExec=pelomar\n", entry);
        Assert.Contains("\nIcon=pelomar\n", entry);
        // Hints are the validator's mildest remarks, so the output is searched for them as well.
        Assert.DoesNotContain("hint:", Host.Ok("desktop-file-validate", "/usr/share/applications/pelomar.desktop"));
        Assert.True(File.Exists("/usr/share/icons/hicolor/256x256/apps/pelomar.png"), "the menu icon is installed");
        // The fields of a passwd entry are separated by colons: index 2 is the user id and index 5
        // the home folder. Debian gives ordinary users ids from 1000 up, so a service account must
        // lie below that.
        var user = Host.Ok("getent", "passwd", "pelomar-school").Trim().Split(':');
        Assert.True(int.Parse(user[2]) < 1000, "pelomar-school is a system user: " + string.Join(':', user));
        Assert.Equal(DataFolder, user[5]);
        // Mode 750 lets the service user write and its group read, and shuts out other users.
        Assert.Equal("pelomar-school 750", Host.Ok("stat", "-c", "%U %a", DataFolder).Trim());
        // Root owns the settings and the service reads them through its group, so 640 lets the
        // server read the file but not change it.
        Assert.Equal("root pelomar-school 640", Host.Ok("stat", "-c", "%U %G %a", Settings).Trim());
        var unit = File.ReadAllText(Unit);
        Assert.Contains("\nUser=pelomar-school\n", unit);
        Assert.Contains("\nStandardOutput=journal\n", unit);
        Assert.Contains("\nEnvironmentFile=" + Settings + "\n", unit);
        // systemd's own reading of the installed unit: syntax, user, executable.
        Host.Ok("systemd-analyze", "verify", Unit);
    }

    private static EndToEndProgram StartInstalledApp(Action<string> prepare, params string[] options)
    {
        // NoSdk gives the unshare process and its environment; WrapperArguments gives its
        // arguments. They must be used together, since unshare does not hide dotnet without the
        // script.
        var start = NoSdk();
        return EndToEndProgram.Start(start, data =>
        {
            prepare(data);
            return WrapperArguments(new[] { "pelomar", "--data-dir", data, "--window", "1280x720" }.Concat(options));
        });
    }

    /// <summary>
    /// A process in its own mount namespace where the folder of the machine's dotnet is an empty
    /// tmpfs, with a plain PATH and no DOTNET_ variables: the installed programs must run on what
    /// they carry.
    /// </summary>
    private static ProcessStartInfo NoSdk()
    {
        var start = new ProcessStartInfo("unshare") { WorkingDirectory = "/" };
        // ToList copies the names first, because removing entries while enumerating the same
        // dictionary would fail.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["PATH"] = "/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin";
        start.Environment["HOME"] = Path.GetTempPath();
        return start;
    }

    /// <summary>
    /// sh -c takes the first word after the script as $0, here the dotnet folder, and the rest as
    /// "$@", the command to run. Private propagation keeps the tmpfs out of the machine's other
    /// namespaces. Exit code 97 means the mount failed, 98 that a dotnet was still on the PATH. The
    /// final exec keeps the process id, so a signal sent to the started process reaches the program
    /// rather than a shell.
    /// </summary>
    private static IEnumerable<string> WrapperArguments(IEnumerable<string> command) =>
        new[]
        {
            "--mount", "--propagation", "private", "sh", "-c",
            "mount -t tmpfs pelomar-no-sdk \"$0\" || exit 97; if command -v dotnet >/dev/null 2>&1; then echo 'dotnet is still reachable' >&2; exit 98; fi; exec \"$@\"",
            DotnetFolder(),
        }.Concat(command);

    /// <summary>
    /// Runs in the test's own environment, where dotnet can still be found. The fallback follows
    /// links, because a tmpfs over the folder of a link such as /usr/bin/dotnet would hide the
    /// system's commands as well.
    /// </summary>
    private static string DotnetFolder()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host)) host = Host.Ok("sh", "-c", "readlink -f \"$(command -v dotnet)\"").Trim();
        var folder = Path.GetDirectoryName(Path.GetFullPath(host))!;
        Assert.True(File.Exists(Path.Combine(folder, "dotnet")), "the machine's dotnet lives in " + folder);
        return folder;
    }

    /// <summary>The unit's ExecStart with its settings file expanded as systemd does, run as the unit's user.</summary>
    private static Service StartService()
    {
        var unit = File.ReadAllLines(Unit);
        // Takes the first line that starts with the key and "="; a key missing from the unit makes
        // First throw.
        string Key(string k) => unit.First(l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..].Trim();
        // Blank lines and comments are skipped, and the rest is cut at the first "=", so a value
        // may contain more of them. A name set twice makes ToDictionary throw.
        var env = File.ReadAllLines(Key("EnvironmentFile"))
            .Where(l => l.Length > 0 && l[0] != '#' && l.Contains('='))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..].Trim());
        var words = new List<string>();
        foreach (var word in Key("ExecStart").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // ${NAME} stays one argument, even when empty, while $NAME is split at spaces and
            // vanishes when empty. With the edited settings, $PELOMAR_SCHOOL_OPTIONS becomes three
            // arguments: --demo, --device-limit and 5. An unknown name counts as empty.
            if (word.StartsWith("${") && word.EndsWith('}')) words.Add(env.GetValueOrDefault(word[2..^1], ""));
            else if (word.StartsWith('$')) words.AddRange(env.GetValueOrDefault(word[1..], "").Split(' ', StringSplitOptions.RemoveEmptyEntries));
            else words.Add(word);
        }
        var user = Key("User");
        var start = NoSdk();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // Replaces the "/" set by NoSdk with the folder the unit names.
        start.WorkingDirectory = Key("WorkingDirectory");
        // setpriv comes inside the wrapper because the mount needs root; the switch to the service
        // user happens after it, just before the server starts.
        foreach (var a in WrapperArguments(new[] { "setpriv", "--reuid=" + user, "--regid=" + user, "--init-groups", "--" }.Concat(words)))
            start.ArgumentList.Add(a);
        return new Service(Process.Start(start)!);
    }

    private sealed class Service
    {
        /// <summary>
        /// The output handlers add lines on other threads while the test reads them, hence a
        /// concurrent queue.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public Service(Process process)
        {
            Process = process;
            // Data is null once, when the stream ends, and that is not a line.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            // Reading starts at once and goes on in the background, so the server cannot block on
            // a full pipe.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }
        /// <summary>
        /// Each read copies the queue, so a caller can search the result while more lines arrive.
        /// Lines from standard output and standard error may be interleaved differently from how
        /// they were written.
        /// </summary>
        public IReadOnlyList<string> Lines => lines.ToArray();

        /// <summary>Stops it the way systemd does, with SIGTERM, and waits for it to end.</summary>
        public void Stop()
        {
            if (Process.HasExited) return;
            Host.Run("kill", ["-TERM", Process.Id.ToString()]);
            // After 20 seconds without an exit the whole process tree is killed. The last wait has
            // no timeout because that form also waits for the redirected output to be read to its
            // end, which makes Lines complete.
            if (!Process.WaitForExit(20_000)) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
    }

    /// <summary>
    /// Looks every 100 ms for up to 90 seconds and gives up early when the process has ended. The
    /// failure message carries all output so far, which is where a start-up error shows.
    /// </summary>
    private static string WaitForLine(Service service, Func<string, bool> match, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            var line = service.Lines.FirstOrDefault(match);
            if (line != null) return line;
            if (service.Process.HasExited) break;
            Thread.Sleep(100);
        }
        Assert.Fail($"timed out waiting until {what} (exited: {service.Process.HasExited})\n" + string.Join("\n", service.Lines));
        return "";
    }

    /// <summary>Signs in the way the app does: indented JSON with "key", the password as its MD5 hex digest.</summary>
    private static async Task SignInLikeTheApp(Uri api, string email, string password)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Posts to a script beside the api address and demands status 200. If the address has a
        // path it must end in a slash, because Uri otherwise replaces the last segment.
        async Task<JsonObject> Post(string script, JsonObject body)
        {
            using var content = new StringContent(body.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(new Uri(api, script), content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        }
        var md5 = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));
        var reply = await Post("login.php", new JsonObject { ["account"] = email, ["password"] = md5, ["key"] = "pelomar_login" });
        // The null-tolerant reads let a refused sign-in reach the assert below, which prints the
        // server's reply.
        var token = reply["data"]?["access_token"]?.GetValue<string>();
        Assert.False(string.IsNullOrEmpty(token), "the installed server signed the demo teacher in: " + reply.ToJsonString());
        var programmes = await Post("staff_pm.php", new JsonObject { ["key"] = "get_program_list", ["access_token"] = token, ["id"] = 2 });
        Assert.Contains("K1 Nursery", programmes.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));

        // A worksheet page through its signed link: the demo picture is drawn on this first download.
        var worksheets = await Post("staff_pm.php", new JsonObject
        {
            ["key"] = "get_worksheet_list", ["access_token"] = token,
            ["data"] = new JsonObject { ["type"] = 2, ["level"] = 1, ["class_id"] = 0 },
        });
        // The demo school must offer at least one worksheet, and below at least one page for it,
        // since the first element is taken without a check.
        var worksheet = worksheets["data"]!.AsArray()[0]!["id"]!.GetValue<int>();
        var entries = await Post("staff_pm.php", new JsonObject
        {
            ["key"] = "get_worksheet_app_file_download_entries", ["access_token"] = token,
            ["data"] = new JsonObject { ["file_type"] = 1, ["worksheet_id"] = worksheet },
        });
        var link = entries["data"]!.AsArray()[0]!.GetValue<string>();
        // The link goes out without the access token, so it must carry its own permission. It has
        // to be absolute, as the client has no base address, and a failure status throws.
        var png = await http.GetByteArrayAsync(link);
        // The length is tested first, so taking eight bytes cannot run past the end. Those eight
        // are the signature that opens a PNG file.
        Assert.True(png.Length > 1000 && png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "the page link served a PNG of " + png.Length + " bytes");
    }

    private static void Dpkg(params string[] arguments)
    {
        // Another apt or dpkg on the machine holds the lock for a while at most.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var (code, output) = Host.Run("dpkg", arguments, TimeSpan.FromMinutes(5));
            if (code == 0) return;
            // A failure is tried again only while its output mentions a lock and three minutes
            // have not passed; any other failure ends the test at once with dpkg's output.
            if (!output.Contains("lock", StringComparison.OrdinalIgnoreCase) || clock.Elapsed > TimeSpan.FromMinutes(3))
                Assert.Fail($"dpkg {string.Join(' ', arguments)} exited with {code}:\n{output}");
            Thread.Sleep(2000);
        }
    }

    /// <summary>Leaves the machine as it was: no package, no user, no school data from this test.</summary>
    private static void RemoveLeftovers()
    {
        // A removed package whose settings remain has the status "deinstall ok config-files", so
        // that state is purged too. The purge's exit code is not looked at.
        foreach (var package in new[] { "pelomar", "pelomar-school" })
            if (Host.Run("dpkg-query", ["-W", "-f=${Status}", package]).Output.Contains("installed") || Host.Run("dpkg-query", ["-W", "-f=${Status}", package]).Output.Contains("config-files"))
                Host.Run("dpkg", ["-P", package], TimeSpan.FromMinutes(3));
        // Comes after the purge, which does not take the data folder with it.
        if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
    }

    /// <summary>
    /// The link test counts a symbolic link for itself, so /usr/bin/pelomar left behind without its
    /// target still shows as a leftover. Paths come from PackagePaths, which turns tar's
    /// "./usr/bin/pelomar" into "/usr/bin/pelomar".
    /// </summary>
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>The paths a package installs, from its own file list.</summary>
    private static List<string> PackagePaths(string deb) =>
        Host.Ok("sh", "-c", "dpkg-deb --fsys-tarfile \"$0\" | tar -t", deb).Split('\n')
            .Select(l => l.Trim().TrimStart('.').TrimEnd('/')).Where(l => l.Length > 1).ToList();

    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port. The listener is stopped before the number
        // is returned, because the server has to bind that same port.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Entry names of a zip, with the bytes of the wanted ones.</summary>
    private static Dictionary<string, byte[]?> ZipEntries(string path, HashSet<string> wanted)
    {
        using var zip = ZipFile.OpenRead(path);
        // Unwanted entries keep their name with a null value, so presence can be checked without
        // unpacking them. Two entries with the same name make ToDictionary throw.
        return zip.Entries.ToDictionary(e => e.FullName.Replace('\\', '/'), e =>
        {
            if (!wanted.Contains(e.FullName)) return null;
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
    }

    private static Dictionary<string, byte[]?> TarEntries(string path, HashSet<string> wanted)
    {
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var entries = new Dictionary<string, byte[]?>();
        // The tar is read once, front to back, from a stream that cannot seek, so wanted bytes are
        // copied before moving to the next entry. Folders and links have no data stream and get
        // null.
        while (tar.GetNextEntry() is { } entry)
        {
            // Some tars write names as "./top/file"; dropping the prefix makes them comparable
            // with the wanted names.
            var name = entry.Name.StartsWith("./") ? entry.Name[2..] : entry.Name;
            byte[]? bytes = null;
            if (entry.DataStream != null && wanted.Contains(name))
            {
                using var m = new MemoryStream();
                entry.DataStream.CopyTo(m);
                bytes = m.ToArray();
            }
            entries[name] = bytes;
        }
        return entries;
    }

    /// <summary>
    /// From "demo staff: A B" the groups are staff, A and B. Neither value may contain a space, and
    /// text after the second prevents a match.
    /// </summary>
    [GeneratedRegex(@"^demo (staff|parent): (\S+) (\S+)$")]
    private static partial Regex DemoLine();

    /// <summary>One installing test on the machine at a time, across test runs in other folders.</summary>
    private sealed class MachineLock : IDisposable
    {
        /// <summary>
        /// The open handle is the lock; the file's content plays no part, and the file may stay on
        /// disk between runs.
        /// </summary>
        private readonly FileStream file;
        private MachineLock(FileStream file) => this.file = file;

        /// <summary>
        /// FileShare.None makes a second open fail with an IOException while another run holds the
        /// file, and this tries again each second. After ten minutes the filter no longer matches
        /// and the exception reaches the test. Other errors, such as denied access, pass through at
        /// once.
        /// </summary>
        public static MachineLock Take()
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    return new MachineLock(new FileStream(Path.Combine(Path.GetTempPath(), "pelomar-package-test.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(10))
                {
                    Thread.Sleep(1000);
                }
            }
        }

        public void Dispose() => file.Dispose();
    }
}
