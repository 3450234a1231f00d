/*
 * Checks how ServerSettings.Read turns command-line arguments, environment variables and a JSON
 * file into SchoolServerOptions, and what its errors say. The private Read helper stands in front
 * of it: variables are passed as a dictionary, and JSON is written to a new file that is named
 * with --settings. The table in Keys drives both the test of every source and the test of the help
 * text, so a setting added there is covered by both. Each test works in its own temporary folder,
 * made by the constructor and deleted by Dispose.
 */
using System.Net;
using Pelomar.SettingRules;

namespace Pelomar.SchoolServer.Tests;

/// <summary>
/// Every setting through every source (the JSON file, PELOMAR_SCHOOL_* variables, --key value and
/// --key=value), the order in which sources win, and errors that name the bad key as its source spells it.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases and parallel
    /// runs out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelomar-settings-" + Guid.NewGuid().ToString("N"));
    private const string Secret = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    public SettingsTests() => Directory.CreateDirectory(folder);

    /// <summary>Each key, a value for it and how it shows in the options.</summary>
    public static TheoryData<string, string, Func<SchoolServerOptions, object?>, object?> Keys() => new()
    {
        { "urls", "http://127.0.0.1:5080", o => o.Urls, "http://127.0.0.1:5080" },
        { "data", "/srv/school", o => o.DataDirectory, "/srv/school" },
        { "database", "Host=db;Database=school", o => o.Database, "Host=db;Database=school" },
        { "district", "Host=db;Database=district", o => o.District, "Host=db;Database=district" },
        { "signing-secret", Secret, o => o.SigningSecret, Secret },
        { "demo", "true", o => o.SeedDemo, true },
        { "device-limit", "7", o => o.DeviceLimit, 7 },
        { "nodes", "3", o => o.Nodes, 3 },
        { "hash-threads", "4", o => o.PasswordHashConcurrency, 4 },
        { "public-url", "https://school.example/", o => o.PublicUrl, new Uri("https://school.example/") },
        { "trusted-proxy", "10.0.0.9", o => string.Join(",", o.TrustedProxies), "10.0.0.9" },
        { "mail-spool", "/srv/spool", o => o.MailSpoolDirectory, "/srv/spool" },
        { "digest-time", "18:30", o => o.DigestTime, new TimeOnly(18, 30) },
        { "blob-folder", "/mnt/shared/blobs", o => o.BlobFolder, "/mnt/shared/blobs" },
        { "blob-prefix", "north-school", o => o.BlobPrefix, "north-school" },
        { "s3-endpoint", "http://store.internal:9000/", o => o.S3?.Endpoint, new Uri("http://store.internal:9000/") },
        { "s3-bucket", "pages", o => o.S3?.Bucket, "pages" },
        { "s3-region", "eu-west-1", o => o.S3?.Region, "eu-west-1" },
        { "s3-access-key", "ACCESS", o => o.S3?.AccessKey, "ACCESS" },
        { "s3-secret-key", "HIDDEN", o => o.S3?.SecretKey, "HIDDEN" },
    };

    /// <summary>Keys an object-store key needs beside it, given in the file so every source can be tried alone.</summary>
    private static readonly Dictionary<string, string> S3Base = new()
    {
        ["s3-bucket"] = "base", ["s3-access-key"] = "base", ["s3-secret-key"] = "base",
    };

    /// <summary>
    /// Gives the options that the sources produce together; what is left out is absent, not
    /// defaulted by the helper. A SettingsException passes through to the caller.
    /// </summary>
    private SchoolServerOptions Read(string[] args, Dictionary<string, string?>? env = null, string? json = null)
    {
        var list = args.ToList();
        if (json is not null)
        {
            // One test can call this several times, so each call gets a file of its own.
            var file = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, json);
            list.AddRange(["--settings", file]);
        }
        // Without variables an empty dictionary is passed, so the call names none instead of
        // handing over null.
        return ServerSettings.Read(list, env ?? []).Options;
    }

    /// <summary>
    /// Writes each value as a JSON string, so a device limit goes in as "7" and true as "true".
    /// Nothing is escaped: keys and values must be free of quotes and backslashes. The spelling
    /// function changes the keys only.
    /// </summary>
    private static string Json(IEnumerable<KeyValuePair<string, string>> pairs, Func<string, string> spelling) =>
        "{" + string.Join(",", pairs.Select(p => $"\"{spelling(p.Key)}\": \"{p.Value}\"")) + "}";

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_reads_from_every_source(string key, string value, Func<SchoolServerOptions, object?> get, object? expected)
    {
        // An object-store key is read together with the others it needs, minus itself so that it
        // is not given twice. For s3-bucket the file holds just the access key and the secret key;
        // for s3-region it holds all three.
        var s3 = key.StartsWith("s3-", StringComparison.Ordinal) ? S3Base.Where(p => p.Key != key).ToList() : [];
        var baseFile = Json(s3, k => k);
        // For example, s3-access-key becomes PELOMAR_SCHOOL_S3_ACCESS_KEY.
        var env = "PELOMAR_SCHOOL_" + key.ToUpperInvariant().Replace('-', '_');
        // The first three ways put the companions in the file and the key in the source under
        // test; the last two put everything in the file, once with dashes and once with
        // underscores.
        var ways = new (string Way, SchoolServerOptions Options)[]
        {
            ("--key value", Read(["--" + key, value], json: baseFile)),
            ("--key=value", Read([$"--{key}={value}"], json: baseFile)),
            ("environment", Read([], new() { [env] = value }, baseFile)),
            ("file, dashes", Read([], json: Json(s3.Append(new(key, value)), k => k))),
            ("file, underscores", Read([], json: Json(s3.Append(new(key, value)), k => k.Replace('-', '_')))),
        };
        // The static Equals compares boxed values and copes with null, and the message names the
        // key and the way that failed.
        foreach (var (way, options) in ways) Assert.True(Equals(expected, get(options)), $"{key} by {way}: {get(options)}");
    }

    /// <summary>
    /// The rows switch sources on and off, so the winner is the highest one present and a missing
    /// source in the middle is skipped.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "cli")]
    [InlineData(false, true, true, "env")]
    [InlineData(false, false, true, "file")]
    [InlineData(true, false, true, "cli")]
    [InlineData(true, true, false, "cli")]
    public void The_command_line_wins_over_the_environment_and_the_environment_over_the_file(bool cli, bool env, bool file, string winner)
    {
        // A single value and a list are set together. The list is written as one argument, as
        // comma-separated text and as a JSON array, with different lengths so that merging would
        // show.
        var options = Read(cli ? ["--database=cli", "--trusted-proxy", "10.0.0.1"] : [],
            env ? new() { ["PELOMAR_SCHOOL_DATABASE"] = "env", ["PELOMAR_SCHOOL_TRUSTED_PROXY"] = "10.0.0.2,10.0.0.3" } : null,
            file ? """{"database": "file", "trusted_proxy": ["10.0.0.4", "10.0.0.5", "10.0.0.6"]}""" : null);
        Assert.Equal(winner, options.Database);
        // A list comes whole from the source that wins, never merged item by item with another.
        var proxies = new Dictionary<string, string> { ["cli"] = "10.0.0.1", ["env"] = "10.0.0.2,10.0.0.3", ["file"] = "10.0.0.4,10.0.0.5,10.0.0.6" };
        Assert.Equal(proxies[winner], string.Join(",", options.TrustedProxies));
    }

    [Fact]
    public void The_older_environment_names_of_the_database_and_the_secret_still_count_below_the_new_ones()
    {
        var older = Read([], new() { ["PELOMAR_DATABASE"] = "older", ["PELOMAR_SIGNING_SECRET"] = Secret });
        Assert.Equal(("older", Secret), (older.Database, older.SigningSecret));
        Assert.Equal("newer", Read([], new() { ["PELOMAR_DATABASE"] = "older", ["PELOMAR_SCHOOL_DATABASE"] = "newer" }).Database);
        // The older name ranks below the new variable but still above the file.
        Assert.Equal("older", Read([], new() { ["PELOMAR_DATABASE"] = "older" }, """{"database": "file"}""").Database);
    }

    [Fact]
    public void Repeated_proxies_flags_and_the_packaged_units_variables_read_as_before()
    {
        // Both ways of writing a repeated key are mixed. PELOMAR_SCHOOL_OPTIONS and
        // PELOMAR_TEST_OTHER are not settings in Keys, yet they must not raise the error that
        // PELOMAR_SCHOOL_COLOUR does.
        var options = Read(["--trusted-proxy", "127.0.0.1", "--trusted-proxy=::1", "--demo", "--urls", "http://127.0.0.1:5080"],
            new() { ["PELOMAR_SCHOOL_URLS"] = "http://127.0.0.1:5080", ["PELOMAR_SCHOOL_OPTIONS"] = "--demo", ["PELOMAR_TEST_OTHER"] = "x" });
        // Within one source a repeated key adds to the list, in the order given.
        Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], options.TrustedProxies);
        Assert.True(options.SeedDemo);
        Assert.False(Read(["--demo=false"]).SeedDemo);
        // With no mail-spool given, the folder is placed under the data folder.
        Assert.Equal(Path.Combine("/srv/school", "mail-spool"), Read(["--data", "/srv/school"]).MailSpoolDirectory);
    }

    /// <summary>
    /// The third column must occur in the error message. A file key written device_limit is
    /// reported with a dash, and the s3-endpoint row is a proper address that fails because it
    /// comes without its bucket and keys.
    /// </summary>
    [Theory]
    [InlineData("--colour", "cli", "--colour")]
    [InlineData("PELOMAR_SCHOOL_COLOUR", "env", "PELOMAR_SCHOOL_COLOUR")]
    [InlineData("colour", "file", "\"colour\"")]
    [InlineData("--device-limit=0", "cli", "--device-limit")]
    [InlineData("PELOMAR_SCHOOL_DEVICE_LIMIT", "env", "PELOMAR_SCHOOL_DEVICE_LIMIT")]
    [InlineData("device_limit", "file", "\"device-limit\" in the settings file")]
    [InlineData("--public-url=school.example", "cli", "--public-url")]
    [InlineData("--trusted-proxy=proxy.example", "cli", "--trusted-proxy")]
    [InlineData("--demo=maybe", "cli", "--demo")]
    [InlineData("--s3-endpoint=http://store/", "cli", "--s3-endpoint")]
    [InlineData("--blob-prefix=../other", "cli", "--blob-prefix")]
    [InlineData("--digest-time=evening", "cli", "--digest-time")]
    [InlineData("--urls", "cli", "--urls needs a value")]
    public void A_bad_key_or_value_is_refused_with_its_name(string given, string source, string named)
    {
        // On the command line the given text is the whole argument; otherwise it is only the name
        // and a value is added here. A limit gets "none", which is not a number; for an unknown
        // name the value "x" does not matter.
        var error = Assert.Throws<SettingsException>(() => _ = source switch
        {
            "cli" => Read([given]),
            "env" => Read([], new() { [given] = given.Contains("LIMIT") ? "none" : "x" }),
            _ => Read([], json: $"{{\"{given}\": \"{(given.Contains("limit") ? "none" : "x")}\"}}"),
        });
        Assert.Contains(named, error.Message);
    }

    [Theory]
    [MemberData(nameof(SettingRuleCases.Booleans), MemberType = typeof(SettingRuleCases))]
    public void A_yes_or_no_setting_takes_the_apps_words_and_a_word_that_does_not_fit_stops_the_start(string source, string word, bool? meaning)
    {
        // Kept as a function and not run yet, because one branch below needs its result and the
        // other needs the exception it throws.
        Func<SchoolServerOptions> read = source switch
        {
            SettingRuleCases.File => () => Read([], json: $"{{\"demo\": \"{word}\"}}"),
            SettingRuleCases.Environment => () => Read([], new() { ["PELOMAR_SCHOOL_DEMO"] = word }),
            SettingRuleCases.Joined => () => Read(["--demo=" + word]),
            _ => () => Read(["--demo", word]),
        };
        // A null meaning marks a word that has to be refused; otherwise the pattern unwraps the
        // expected true or false.
        if (meaning is { } expected) Assert.Equal(expected, read().SeedDemo);
        else
        {
            // Both command-line forms are reported as --demo, so they share the last arm.
            var named = source switch { SettingRuleCases.File => "\"demo\" in the settings file", SettingRuleCases.Environment => "PELOMAR_SCHOOL_DEMO", _ => "--demo" };
            Assert.Contains(named, Assert.Throws<SettingsException>(read).Message);
        }
    }

    [Fact]
    public void Help_lists_every_key()
    {
        var help = ServerSettings.HelpText();
        // The space after the key demands a whole word, so --database cannot pass for --data, nor
        // --signing-secret-file for --signing-secret. The space added to the help lets a key at
        // its very end match. The three appended keys are not in the Keys table.
        foreach (var key in Keys().Select(row => (string)row[0]).Append("settings").Append("signing-secret-file").Append("help"))
            Assert.Contains("--" + key + " ", help + " ");
    }

    public void Dispose()
    {
        // A file that is still held open would make the delete throw; the leftover folder is
        // accepted so that cleanup does not fail a passing test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
