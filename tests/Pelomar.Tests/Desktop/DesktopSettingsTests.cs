/*
 * Checks how DesktopSettings gathers its values from the command line, the environment and
 * settings.json, and which of them wins. Load is the way in for nearly every test: it passes a
 * made-up environment whose data folder is the test's temporary one, so the machine's own
 * variables play no part. Tests that need a settings file write it to File_ before calling Load,
 * because the file is read during that call. Refused values are expected as an ArgumentException
 * naming the source, while an unreadable file is only reported in SettingsFileProblem.
 */
using System.Collections;
using Pelomar.Core;
using Pelomar.Desktop;
using Pelomar.SettingRules;

namespace Pelomar.Tests.Desktop;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pelomar-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The trailing underscore keeps this property from hiding System.IO.File, which the tests call
    /// to write it.
    /// </summary>
    private string File_ => Path.Combine(dir, DesktopSettings.FileName);

    // Each key with a value for the file (as JSON), the environment and the command line, and what the settings hold.
    public static TheoryData<string, string, string, string> Values => new()
    {
        { "server", "\"https://file.example/php/api/\"", "https://env.example/php/api/", "https://cli.example/php/api/" },
        { "reset_url", "\"https://file.example/reset/\"", "http://127.0.0.1:8080/reset/", "https://cli.example/reset/" },
        { "window", "\"800x600\"", "1024x768", "1600x900" },
        { "fullscreen", "true", "false", "true" },
        { "camera_file", "\"/frames/file\"", "/frames/env", "/frames/cli" },
        { "microphone_file", "\"/sound/file.wav\"", "/sound/env.wav", "/sound/cli.wav" },
    };

    /// <summary>
    /// Gives a setting back in the spelling the value table uses, so one comparison serves text,
    /// size and yes/no keys: width 800 and height 600 become "800x600". A new key in the table
    /// needs a case here too.
    /// </summary>
    private static string Read(DesktopSettings s, string key) => key switch
    {
        "server" => s.Server!,
        "reset_url" => s.ResetUrl!,
        "window" => $"{s.WindowWidth}x{s.WindowHeight}",
        "fullscreen" => s.Fullscreen ? "true" : "false",
        "camera_file" => s.CameraFile!,
        "microphone_file" => s.MicrophoneFile!,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>
    /// The test's own variables are put in last, so they can also replace the data folder set here.
    /// PATH stands for the unrelated variables that are in any real environment.
    /// </summary>
    private DesktopSettings Load(string[] args, Dictionary<string, string>? env = null)
    {
        var all = new Hashtable { ["PELOMAR_DATA_DIR"] = dir, ["PATH"] = "/usr/bin" };
        foreach (var (k, v) in env ?? []) all[k] = v;
        return DesktopSettings.Load(args, all);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_key_comes_from_every_source_and_the_command_line_beats_the_environment_which_beats_the_file(
        string key, string fileJson, string envValue, string cliValue)
    {
        // The key's underscores become dashes in the option but stay in the variable: reset_url
        // gives --reset-url and PELOMAR_RESET_URL.
        var option = "--" + key.Replace('_', '-');
        var variable = "PELOMAR_" + key.ToUpperInvariant();
        // Takes the JSON quotes off, so "800x600" in quotes compares as plain text; the bare true
        // of fullscreen is unchanged.
        var fileValue = fileJson.Trim('"');
        // Neighbouring sources must differ, or a win by the wrong one would go unseen. The file
        // and the command line may agree, as they do for fullscreen, where the environment's false
        // lies between two trues.
        Assert.NotEqual(cliValue, envValue);
        Assert.NotEqual(envValue, fileValue);

        // The file stays in place for the loads that follow, so each one adds a stronger source on
        // top of the weaker ones.
        File.WriteAllText(File_, $"{{\"{key}\": {fileJson}}}");
        Assert.Equal(fileValue, Read(Load([]), key));
        Assert.Equal(envValue, Read(Load([], new() { [variable] = envValue }), key));
        // On its own, --fullscreen means true, so it is given without a value; other keys take
        // theirs as the next argument.
        var cliArgs = key == "fullscreen" ? new[] { option } : [option, cliValue];
        Assert.Equal(cliValue, Read(Load(cliArgs, new() { [variable] = envValue }), key));
        Assert.Equal(cliValue, Read(Load([option + "=" + cliValue], new() { [variable] = envValue }), key));
        Assert.Null(Load([]).SettingsFileProblem);
    }

    [Fact]
    public void The_data_folder_comes_from_the_command_line_or_the_environment_and_holds_the_settings_file()
    {
        var other = Directory.CreateDirectory(Path.Combine(dir, "other")).FullName;
        File.WriteAllText(Path.Combine(other, DesktopSettings.FileName), "{\"server\": \"https://other.example/php/api/\", \"data_dir\": \"/elsewhere\", \"colour\": \"red\"}");
        // The file in the other folder has no effect until that folder is chosen.
        Assert.Equal(dir, Load([]).DataDir);
        var s = Load(["--data-dir", other]);
        Assert.Equal((other, "https://other.example/php/api/"), (s.DataDir, s.Server));
        Assert.Equal(other, Load(["--data-dir=" + other]).DataDir);
        Assert.Equal(2, s.Warnings.Count); // data_dir and colour are not kept in the file
        Assert.All(s.Warnings, w => Assert.Contains("is ignored", w));
        // The test's own folder holds no settings file, so this load has no server and the next
        // line sees the defaults.
        Assert.Null(Load([]).Server);
        Assert.Equal((1280, 720, false), (Load([]).WindowWidth, Load([]).WindowHeight, Load([]).Fullscreen));
    }

    [Theory]
    [InlineData("https://school.example/php/api/")]
    [InlineData("http://127.0.0.1:5080/php/api/")]
    [InlineData("http://127.8.9.10/php/api/")]
    [InlineData("http://localhost:8080/school/php/api/")]
    [InlineData("http://[::1]:5080/php/api/")]
    public void Https_or_loopback_base_urls_are_accepted(string url)
    {
        Assert.Equal(url, Load(["--server", url]).Server);
        Assert.Equal(url, Load(["--server=" + url]).Server);
    }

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
        var e = Assert.Throws<ArgumentException>(() => Load(["--server=" + url]));
        Assert.Contains(message, e.Message);
        Assert.Contains("the command line (--server)", e.Message);
    }

    /// <summary>
    /// The middle value is null or one NAME=value pair. With settings.json as the name, the rest is
    /// the file's content; with any other name it is an environment variable.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, null, "Unknown option '--colour'")]
    [InlineData(new[] { "--colour=red" }, null, "Unknown option '--colour'")]
    [InlineData(new[] { "school.example" }, null, "Unknown option 'school.example'")]
    [InlineData(new[] { "--server" }, null, "--server needs a value")]
    [InlineData(new[] { "--server", "--fullscreen" }, null, "--server needs a value")]
    [InlineData(new[] { "--window", "big" }, null, "The window size from the command line (--window) must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--window=100x100" }, null, "The window size from the command line (--window)")]
    [InlineData(new[] { "--fullscreen=maybe" }, null, "The full-screen setting from the command line (--fullscreen) must be true/false, yes/no or 1/0")]
    [InlineData(new string[0], "PELOMAR_RESET_URL=http://school.example/reset", "the environment (PELOMAR_RESET_URL)")]
    [InlineData(new string[0], "PELOMAR_WINDOW=wide", "the environment (PELOMAR_WINDOW)")]
    [InlineData(new string[0], "PELOMAR_FULLSCREEN=on", "the environment (PELOMAR_FULLSCREEN)")]
    [InlineData(new string[0], "settings.json={\"server\": \"http://school.example/php/api/\"}", "settings.json, \"server\")")]
    [InlineData(new string[0], "settings.json={\"window\": \"huge\"}", "settings.json, \"window\")")]
    public void A_refused_value_names_its_key_as_its_source_spells_it(string[] args, string? given, string message)
    {
        Dictionary<string, string>? env = null;
        // Splitting into at most two pieces keeps any later equals sign inside the value.
        if (given?.StartsWith(DesktopSettings.FileName + "=", StringComparison.Ordinal) == true) File.WriteAllText(File_, given.Split('=', 2)[1]);
        else if (given != null) env = new Dictionary<string, string> { [given.Split('=')[0]] = given.Split('=', 2)[1] };
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => Load(args, env)).Message);
    }

    [Theory]
    [InlineData("{server", "could not be read", "settings.json")]
    [InlineData("[1, 2]", "could not be read", "settings.json")]
    public void A_settings_file_that_cannot_be_read_is_left_out_and_the_other_sources_still_count(string json, string message, string names)
    {
        File.WriteAllText(File_, json);
        // These two values come from sources other than the broken file and must still arrive.
        var s = Load(["--reset-url", "https://cli.example/reset/"], new() { ["PELOMAR_FULLSCREEN"] = "true" });
        Assert.Contains(message, s.SettingsFileProblem);
        Assert.Contains(names, s.SettingsFileProblem);
        // What only the file could have given falls back: the width to its default of 1280, the
        // server to null.
        Assert.Equal(("https://cli.example/reset/", true, 1280, null), (s.ResetUrl, s.Fullscreen, s.WindowWidth, s.Server));
    }

    [Theory]
    [MemberData(nameof(SettingRuleCases.Booleans), MemberType = typeof(SettingRuleCases))]
    public void A_yes_or_no_setting_takes_the_servers_words_and_a_word_that_does_not_fit_stops_the_start(string source, string word, bool? meaning)
    {
        string[] args = [];
        Dictionary<string, string>? env = null;
        // The word goes into the file as a JSON string, so the file must take "true" in quotes as
        // well as the bare true used in the value table.
        if (source == SettingRuleCases.File) File.WriteAllText(File_, $"{{\"fullscreen\": \"{word}\"}}");
        else if (source == SettingRuleCases.Environment) env = new() { ["PELOMAR_FULLSCREEN"] = word };
        else args = source == SettingRuleCases.Joined ? ["--fullscreen=" + word] : ["--fullscreen", word];
        // A null meaning marks a word that must be refused; otherwise it is the value the word
        // stands for.
        if (meaning is { } expected)
        {
            var s = Load(args, env);
            Assert.Equal((expected, null), (s.Fullscreen, s.SettingsFileProblem));
        }
        else
        {
            // The error has to name the setting as the person wrote it: the JSON key, the variable
            // or the option. Both command-line forms share the option's name.
            var named = source == SettingRuleCases.File ? "\"fullscreen\"" : source == SettingRuleCases.Environment ? "PELOMAR_FULLSCREEN" : "--fullscreen";
            Assert.Contains(named, Assert.Throws<ArgumentException>(() => Load(args, env)).Message);
        }
    }

    [Fact]
    public void Help_and_the_README_list_every_key_with_its_option_and_variable()
    {
        Assert.True(Load(["--window", "800x600", "--help"]).ShowHelp);
        Assert.True(Load(["-h"]).ShowHelp);
        // Table rows whose first cell starts with an option are taken as the list of settings.
        // With the count checked next, a row for a key that no longer exists fails as surely as a
        // missing one.
        var readme = File.ReadLines(FindReadme()).Where(l => l.StartsWith("| `--", StringComparison.Ordinal)).ToList();
        Assert.Equal(DesktopSettings.Keys.Count, readme.Count);
        foreach (var k in DesktopSettings.Keys)
        {
            Assert.Contains(k.Option, DesktopSettings.Usage);
            Assert.Contains(k.Variable, DesktopSettings.Usage);
            // The first cell is matched without its closing backtick, which leaves room for a
            // value after the option; the variable's cell must match in full.
            Assert.Contains(readme, l => l.StartsWith($"| `{k.Option}", StringComparison.Ordinal) && l.Contains($"| `{k.Variable}` |"));
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding both the README and the
    /// solution, so a README in a folder further down is not taken by mistake.
    /// </summary>
    private static string FindReadme()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "README.md")) && File.Exists(Path.Combine(d.FullName, "Pelomar.sln"))) return Path.Combine(d.FullName, "README.md");
        throw new FileNotFoundException("README.md not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Apply_sets_only_the_server_addresses_given()
    {
        // The reset address is set beforehand and left out of the settings, so Apply must leave it
        // as it was while replacing the main address.
        var app = new AppServices { PasswordResetUrl = "https://kept.example/qdx-forget-password/" };
        new DesktopSettings { Server = "https://s.example/php/api/" }.Apply(app);
        Assert.Equal(("https://s.example/php/api/", "https://kept.example/qdx-forget-password/"), (app.MainUrl, app.PasswordResetUrl));
    }
}
