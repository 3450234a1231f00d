/*
 * Checks how ServerSettings.Resolve finds the main server address and how Apply hands the result
 * to AppPlatform. Resolve receives an argument list, an environment lookup and an optional
 * settings file path, so the tests pass in all three sources and don't touch the real environment.
 * Two theories fix which addresses pass and which are refused; the facts cover the order of the
 * sources and the static values that Apply writes.
 */
using Pelomar.Platform;

namespace Pelomar.Tests.Services;

public class ServerSettingsTests
{
    /// <summary>
    /// Answers null for any name, so a result can only come from the arguments or the file.
    /// </summary>
    private static readonly Func<string, string?> NoEnv = _ => null;

    [Theory]
    [InlineData("https://school.example/php/api/")]
    [InlineData("http://127.0.0.1:5080/php/api/")]
    [InlineData("http://127.8.9.10/php/api/")]
    [InlineData("http://localhost:8080/school/php/api/")]
    [InlineData("http://[::1]:5080/php/api/")]
    public void Https_or_loopback_base_urls_are_accepted(string url) =>
        Assert.Equal(url, ServerSettings.Resolve(["--server", url], NoEnv, null).MainUrl);

    /// <summary>
    /// The localhost.evil.example row begins like a loopback name but is another host, so a prefix
    /// match on "localhost" would wrongly let plain HTTP through.
    /// </summary>
    [Theory]
    [InlineData("http://school.example/php/api/", "plain HTTP")]
    [InlineData("http://localhost.evil.example/php/api/", "plain HTTP")]
    [InlineData("http://10.0.0.5/php/api/", "plain HTTP")]
    [InlineData("ftp://school.example/php/api/", "not an http(s) address")]
    [InlineData("school.example/php/api/", "not an http(s) address")]
    [InlineData("https://user:pw@school.example/php/api/", "user name or password")]
    [InlineData("https://school.example/api/", "/php/api/")]
    public void Other_base_urls_are_refused_with_a_clear_message(string url, string message)
    {
        // Uses the one-argument form "--server=address", while the accepted rows pass the option
        // and its value as two arguments.
        var e = Assert.Throws<ArgumentException>(() => ServerSettings.Resolve(["--server=" + url], NoEnv, null));
        Assert.Contains(message, e.Message);
        // The message must also say which source held the bad address.
        Assert.Contains("command line", e.Message);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        var dir = Directory.CreateTempSubdirectory("pelomar-settings-").FullName;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            File.WriteAllText(file, "{\"server\":\"https://file.example/php/api/\",\"reset_url\":\"https://file.example/qdx-forget-password/\"}");
            var env = new Dictionary<string, string?> { ["PELOMAR_SERVER"] = "https://env.example/php/api/" };

            var fromFile = ServerSettings.Resolve([], NoEnv, file);
            Assert.Equal(("https://file.example/php/api/", "https://file.example/qdx-forget-password/"), (fromFile.MainUrl, fromFile.PasswordResetUrl));
            Assert.Equal("https://env.example/php/api/", ServerSettings.Resolve([], k => env.GetValueOrDefault(k), file).MainUrl);
            // The unrelated --window pair comes first, so Resolve has to step over options that
            // are not its own.
            Assert.Equal("https://cli.example/php/api/", ServerSettings.Resolve(["--window", "800x600", "--server", "https://cli.example/php/api/"], k => env.GetValueOrDefault(k), file).MainUrl);
            // A settings file that does not exist counts as no setting, not as an error.
            Assert.Null(ServerSettings.Resolve([], NoEnv, Path.Combine(dir, "none.json")).MainUrl);

            File.WriteAllText(file, "{\"server\": \"http://school.example/php/api/\"}");
            // Assert.Throws wants the exact type, so a bad address from the file must raise
            // SettingsFileException, not a plain ArgumentException.
            Assert.Contains("settings file", Assert.Throws<SettingsFileException>(() => ServerSettings.Resolve([], NoEnv, file)).Message);
            File.WriteAllText(file, "{server");
            Assert.Contains("could not be read", Assert.Throws<SettingsFileException>(() => ServerSettings.Resolve([], NoEnv, file)).Message);
            Assert.Throws<ArgumentException>(() => ServerSettings.Resolve(["--server"], NoEnv, null));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Apply_sets_only_the_values_given()
    {
        // These values are static and outlive the test, so they are put back even when an assert
        // fails.
        var before = (AppPlatform.MainUrl, AppPlatform.PasswordResetUrl);
        try
        {
            // A null reset address in the settings must leave this one standing.
            AppPlatform.PasswordResetUrl = "https://kept.example/qdx-forget-password/";
            new ServerSettings("https://s.example/php/api/", null).Apply();
            Assert.Equal(("https://s.example/php/api/", "https://kept.example/qdx-forget-password/"), (AppPlatform.MainUrl, AppPlatform.PasswordResetUrl));
        }
        finally
        {
            (AppPlatform.MainUrl, AppPlatform.PasswordResetUrl) = before;
        }
    }
}
