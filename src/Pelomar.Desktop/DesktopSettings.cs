using System.Collections;
using System.Net;
using System.Text;
using Microsoft.Extensions.Configuration;
using Pelomar.Core;
using Pelomar.Settings;

namespace Pelomar.Desktop;

/// <summary>
/// The program's settings, read once through one configuration pipeline: the settings file
/// (settings.json in the data folder), then PELOMAR_ environment variables, then the command line
/// (--key value or --key=value); a later source wins. Every value is checked here by the rules the
/// school server keeps too (<see cref="SettingText"/>): a refused value, from any source, stops the
/// start with the key and the source it came from.
/// </summary>
public sealed record DesktopSettings
{
    /// <summary>Prefix of the environment variables read (PELOMAR_SERVER for "server").</summary>
    public const string EnvironmentPrefix = "PELOMAR_";

    public const string FileName = "settings.json";

    /// <summary>Every key, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<SettingKey> Keys =
    [
        new("server", "URL", "a real school server's API base URL (ends in /php/api/); HTTPS, or HTTP on a loopback host only; default: the bundled demo school"),
        new("reset_url", "URL", "the password-reset page; HTTPS, or HTTP on a loopback host only"),
        new("data_dir", "DIR", "the app's data folder, which holds settings.json (command line or environment only)", InFile: false),
        new("window", "WxH", "window size in pixels (default 1280x720, at least 320x240)"),
        new("fullscreen", null, $"start full screen (--fullscreen, or {SettingText.BooleanWords})"),
        new("camera_file", "PATH", "feed the QR scanner from an image or a folder of frames instead of a camera"),
        new("microphone_file", "WAV", "record voice notes from a WAV file (16-bit PCM, heard once at its own pace) instead of a microphone"),
    ];

    public string? Server { get; init; }
    public string? ResetUrl { get; init; }
    public string DataDir { get; init; } = "";
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? CameraFile { get; init; }
    public string? MicrophoneFile { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Why the settings file was left out (unreadable, or a value in it refused), or null.</summary>
    public string? SettingsFileProblem { get; init; }

    /// <summary>Things in the settings file that were not used (unknown keys), for the log.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    public static string Usage
    {
        get
        {
            var text = new StringBuilder("Usage: Pelomar.Desktop [options]   (--key value or --key=value)\n");
            foreach (var k in Keys)
                text.Append($"  {k.Option + (k.ValueName == null ? "" : " " + k.ValueName),-22} {k.Variable,-20} {k.Meaning}\n");
            text.Append($"  {"-h, --help",-22} {"",-20} this list\n");
            text.Append($"The keys other than data_dir can also be kept in {FileName} in the data folder, for example {{\"server\": \"https://school.example/php/api/\"}}.");
            return text.ToString();
        }
    }

    /// <summary>Reads the settings of this process (its command line and environment).</summary>
    public static DesktopSettings Load(IReadOnlyList<string> args) => Load(args, Environment.GetEnvironmentVariables());

    /// <summary>
    /// Reads the settings from the arguments, the environment variables given and the settings
    /// file of the data folder they name. Throws <see cref="ArgumentException"/> naming the key
    /// for a value that is refused; a settings file that cannot be read is left out and told in
    /// <see cref="SettingsFileProblem"/>.
    /// </summary>
    public static DesktopSettings Load(IReadOnlyList<string> args, IDictionary environment)
    {
        var commandLine = CheckCommandLine(args, out var help);
        if (help) return new DesktopSettings { ShowHelp = true };
        var variables = Variables(environment);

        // The data folder holds the settings file, so it comes from the command line or the environment alone.
        var dataDir = ResolveDataDir(Build(null, variables, commandLine)["data_dir"]);
        var file = Path.Combine(dataDir, FileName);
        try
        {
            var config = Build(file, variables, commandLine);
            return Bind(config, file) with { DataDir = dataDir, Warnings = UnusedFileKeys(config, file) };
        }
        catch (SettingsFileException e)
        {
            return Bind(Build(null, variables, commandLine), file) with { DataDir = dataDir, SettingsFileProblem = e.Message };
        }
    }

    /// <summary>Puts the server addresses into the app's services; values that are null leave what is there.</summary>
    public void Apply(AppServices app)
    {
        if (Server != null) app.MainUrl = Server;
        if (ResetUrl != null) app.PasswordResetUrl = ResetUrl;
    }

    /// <summary>Checks the option names and that each option that takes a value has one; returns the arguments for the configuration.</summary>
    private static List<string> CheckCommandLine(IReadOnlyList<string> args, out bool help)
    {
        help = false;
        var checkedArgs = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "-h" or "--help") { help = true; continue; }
            var eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            var key = Keys.FirstOrDefault(k => k.Option == name) ?? throw new ArgumentException($"Unknown option '{name}'. Run with --help for the list.");
            if (eq >= 0) checkedArgs.Add(a);
            else if (key.ValueName == null) checkedArgs.Add(a + "=" + (i + 1 < args.Count && SettingText.Boolean(args[i + 1]) != null ? args[++i] : "true")); // a flag
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) { checkedArgs.Add(a); checkedArgs.Add(args[++i]); }
            else throw new ArgumentException($"{a} needs a value ({key.ValueName}).");
        }
        return checkedArgs;
    }

    private static Dictionary<string, string?> Variables(IDictionary environment)
    {
        var found = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            var name = e.Key as string;
            var key = Keys.FirstOrDefault(k => string.Equals(k.Variable, name, StringComparison.Ordinal));
            if (key != null && e.Value is string v && v.Trim().Length > 0) found[key.Key] = v;
        }
        return found;
    }

    private static IConfigurationRoot Build(string? file, Dictionary<string, string?> variables, List<string> commandLine)
    {
        var builder = new ConfigurationBuilder();
        if (file != null) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        builder.AddInMemoryCollection(variables);
        builder.AddCommandLine(commandLine.ToArray(), Keys.ToDictionary(k => k.Option, k => k.Key));
        try { return builder.Build(); }
        catch (Exception e) when (file != null && e is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException($"The settings file {file} could not be read: {(e.InnerException ?? e).Message}", e);
        }
    }

    private static DesktopSettings Bind(IConfigurationRoot config, string file)
    {
        var s = new DesktopSettings();
        if (Value(config, "server", file) is { } server) s = s with { Server = CheckMainUrl(server.Text, server.Source) };
        if (Value(config, "reset_url", file) is { } reset) s = s with { ResetUrl = CheckSafeAddress(reset.Text, reset.Source) };
        if (Value(config, "window", file) is { } window)
        {
            var (w, h) = ParseWindow(window.Text, window.Source);
            s = s with { WindowWidth = w, WindowHeight = h };
        }
        if (Value(config, "fullscreen", file) is { } full)
            s = s with { Fullscreen = SettingText.Boolean(full.Text) ?? throw new ArgumentException($"The full-screen setting from {full.Source} must be {SettingText.BooleanWords}, not \"{full.Text}\".") };
        if (Value(config, "camera_file", file) is { } camera) s = s with { CameraFile = FullPath(camera.Text, camera.Source) };
        if (Value(config, "microphone_file", file) is { } mic) s = s with { MicrophoneFile = FullPath(mic.Text, mic.Source) };
        return s;
    }

    private sealed record Found(string Text, string Source);

    /// <summary>The winning value of a key and where it came from, or null when no source sets it.</summary>
    private static Found? Value(IConfigurationRoot config, string key, string file)
    {
        var providers = config.Providers.ToList();
        for (var i = providers.Count - 1; i >= 0; i--)
        {
            if (!providers[i].TryGet(key, out var v) || string.IsNullOrWhiteSpace(v)) continue;
            var k = Keys.First(x => x.Key == key);
            return providers[i] switch
            {
                Microsoft.Extensions.Configuration.CommandLine.CommandLineConfigurationProvider => new(v, $"the command line ({k.Option})"),
                Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider => k.InFile ? new(v, $"the settings file ({file}, \"{key}\")") : null,
                _ => new(v, $"the environment ({k.Variable})"),
            };
        }
        return null;
    }

    private static IReadOnlyList<string> UnusedFileKeys(IConfigurationRoot config, string file)
    {
        var json = config.Providers.OfType<Microsoft.Extensions.Configuration.Json.JsonConfigurationProvider>().FirstOrDefault();
        if (json == null) return [];
        return json.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase)
            .Where(k => Keys.All(x => !x.InFile || !string.Equals(x.Key, k, StringComparison.OrdinalIgnoreCase)))
            .Select(k => $"The settings file {file} sets \"{k}\", which is not a setting kept there; it is ignored.")
            .ToList();
    }

    private static (int, int) ParseWindow(string v, string source)
    {
        var parts = v.Trim().Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 16384 || h > 16384)
            throw new ArgumentException($"The window size from {source} must be WIDTHxHEIGHT (at least 320x240), not \"{v}\".");
        return (w, h);
    }

    private static string FullPath(string path, string source)
    {
        try { return Path.GetFullPath(path.Trim()); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The path from {source} is not usable: \"{path}\".", e);
        }
    }

    /// <summary>The folder given, else the per-user application data folder (XDG data home on Linux).</summary>
    private static string ResolveDataDir(string? dir)
    {
        if (!string.IsNullOrWhiteSpace(dir)) return FullPath(dir, "the data folder setting");
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, OperatingSystem.IsLinux() ? "pelomar" : "Pelomar");
    }

    /// <summary>The base URL when it is acceptable: HTTPS or a loopback host, with a path ending in "/php/api/".</summary>
    public static string CheckMainUrl(string url, string source = "the server setting")
    {
        var checkedUrl = CheckSafeAddress(url, source);
        if (!new Uri(checkedUrl).AbsolutePath.EndsWith("/php/api/", StringComparison.Ordinal))
            throw new ArgumentException($"The server address from {source} must end in \"/php/api/\" (got \"{url}\").");
        return checkedUrl;
    }

    /// <summary>The address when it is absolute, without user credentials, and HTTPS (or HTTP to a loopback host).</summary>
    public static string CheckSafeAddress(string url, string source = "the setting")
    {
        var text = url.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"The address from {source} is not an http(s) address: \"{url}\".");
        if (uri.UserInfo.Length > 0)
            throw new ArgumentException($"The address from {source} must not carry a user name or password.");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new ArgumentException($"The address from {source} uses plain HTTP to a host that is not this machine; use HTTPS: \"{url}\".");
        return text;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.IdnHost.Trim('[', ']');
        return string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }
}

/// <summary>One setting: its configuration key, and the option and environment variable it is given by.</summary>
public sealed record SettingKey(string Key, string? ValueName, string Meaning, bool InFile = true)
{
    /// <summary>The command-line option: "reset_url" is given as --reset-url.</summary>
    public string Option => "--" + Key.Replace('_', '-');

    public string Variable => DesktopSettings.EnvironmentPrefix + Key.ToUpperInvariant();
}

/// <summary>The settings file cannot be read.</summary>
public sealed class SettingsFileException(string message, Exception? inner = null) : ArgumentException(message, inner);
