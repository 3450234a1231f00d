using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Pelomar.Platform;

/// <summary>
/// Where the server is: the API base URL and the password-reset page, taken from the command
/// line ("--server", "--reset-url"), else the environment (PELOMAR_SERVER, PELOMAR_RESET_URL),
/// else a settings file ({"server": ..., "reset_url": ...}). Plain HTTP is refused unless the
/// host is a loopback address, so a session token never crosses a network in clear.
/// </summary>
public sealed record ServerSettings(string? MainUrl, string? PasswordResetUrl)
{
    /// <summary>
    /// Reads the settings; a missing value stays null (the program then runs the bundled demo
    /// server). Throws <see cref="ArgumentException"/> with a message naming the source for a
    /// value that is refused or a settings file that cannot be read.
    /// </summary>
    public static ServerSettings Resolve(IReadOnlyList<string> args, Func<string, string?> environment, string? settingsFile)
    {
        JObject? file = null;
        if (settingsFile != null && File.Exists(settingsFile))
        {
            try
            {
                file = Pelomar.Json.Parse(File.ReadAllText(settingsFile)) as JObject
                    ?? throw new SettingsFileException($"The settings file {settingsFile} must hold a JSON object.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                throw new SettingsFileException($"The settings file {settingsFile} could not be read: {e.Message}", e);
            }
        }

        var server = Pick(args, "--server", environment, "PELOMAR_SERVER", file, "server", settingsFile);
        var reset = Pick(args, "--reset-url", environment, "PELOMAR_RESET_URL", file, "reset_url", settingsFile);
        return new ServerSettings(
            server == null ? null : FromFileAsSuch(server.Value.Source, () => CheckMainUrl(server.Value.Value, server.Value.Source)),
            reset == null ? null : FromFileAsSuch(reset.Value.Source, () => CheckSafeAddress(reset.Value.Value, reset.Value.Source)));
    }

    // A value refused from the settings file is a fault of the file.
    private static string FromFileAsSuch(string source, Func<string> check)
    {
        try { return check(); }
        catch (ArgumentException e) when (source.StartsWith(FileSource, StringComparison.Ordinal) && e is not SettingsFileException)
        {
            throw new SettingsFileException(e.Message, e);
        }
    }

    private const string FileSource = "the settings file";

    /// <summary>Puts the settings into <see cref="AppPlatform"/>; values that are null leave what is there.</summary>
    public void Apply()
    {
        if (MainUrl != null) AppPlatform.MainUrl = MainUrl;
        if (PasswordResetUrl != null) AppPlatform.PasswordResetUrl = PasswordResetUrl;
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

    private static (string Value, string Source)? Pick(IReadOnlyList<string> args, string option, Func<string, string?> environment,
        string variable, JObject? file, string member, string? settingsFile)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == option)
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{option} needs a value.");
                return (args[i + 1], "the command line (" + option + ")");
            }
            if (args[i].StartsWith(option + "=", StringComparison.Ordinal)) return (args[i][(option.Length + 1)..], "the command line (" + option + ")");
        }
        var env = environment(variable);
        if (!string.IsNullOrWhiteSpace(env)) return (env, "the environment (" + variable + ")");
        var fromFile = Pelomar.Json.Get(file, member);
        if (fromFile is { Type: JTokenType.String } && fromFile.Value<string>()!.Trim().Length > 0)
            return (fromFile.Value<string>()!, $"{FileSource} ({settingsFile}, \"{member}\")");
        return null;
    }
}

/// <summary>The settings file cannot be read or holds a value that is refused.</summary>
public sealed class SettingsFileException(string message, Exception? inner = null) : ArgumentException(message, inner);
