/*
 * Turns the arguments, the environment and an optional JSON file into one SchoolServerOptions, or
 * stops with a SettingsException. Read first has each source parsed into a flat dictionary of key
 * names, where a name missing from Keys is refused, and then stacks the three dictionaries as
 * configuration providers. The nested Lookup takes typed values out of that stack and remembers
 * which provider gave them, so an error can quote the key as the operator wrote it. Provider order
 * and the array of source names must stay in step, because Lookup pairs them by index. A new
 * setting needs an entry in Keys as well as a line in Read that uses it.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Pelomar.Settings;

namespace Pelomar.SchoolServer;

/// <summary>
/// The server program's settings, read once through one configuration pipeline: the JSON
/// settings file, then PELOMAR_SCHOOL_* environment variables, then the command line
/// (--key value or --key=value), each later source winning over the earlier ones, so every node
/// of a school can share one file and still be told apart by its own address. Every key has one
/// name in every source (JSON "signing-secret" or "signing_secret", PELOMAR_SCHOOL_SIGNING_SECRET,
/// --signing-secret); an unknown key or a bad value stops the start with an error naming it, by the
/// rules the app's settings keep too (<see cref="SettingText"/>).
/// </summary>
internal static class ServerSettings
{
    /// <summary>
    /// Matched case-sensitively against variable names, and used again to spell a key in error
    /// messages and in the help text.
    /// </summary>
    public const string EnvironmentPrefix = "PELOMAR_SCHOOL_";

    /// <summary>
    /// Labels that Lookup.Name switches on to choose a spelling; the command line's label is also
    /// the answer for a key that no source gave.
    /// </summary>
    private const string FileSource = "file", EnvironmentSource = "environment", CommandLineSource = "command line";

    /// <summary>
    /// Flag lets the command line give the key without a value. Repeatable makes each reader store
    /// the values as numbered children (name:0, name:1), which must be read with Lookup.List, since
    /// Text finds nothing under the bare name.
    /// </summary>
    public sealed record Key(string Name, string Value, string Help, bool Flag = false, bool Repeatable = false);

    /// <summary>Every key the server reads, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<Key> Keys =
    [
        new("urls", "URL", "where the server listens (default http://127.0.0.1:0, a free port)"),
        new("data", "DIR", "data folder: school.db, the blob folder, the install secret (default ~/.local/share/pelomar-school-server)"),
        new("database", "CONNECTION", "PostgreSQL connection string (Npgsql form) for records shared by several nodes; unset: SQLite school.db in the data folder"),
        new("district", "CONNECTION", "PostgreSQL connection string of a district's catalog: serve every school it lists (each its own database on that cluster), chosen by the request's host name; instead of database"),
        new("nodes", "N", "how many nodes share the PostgreSQL database: each node's pool is its share of max_connections, and a pool that cannot fit refuses the start (default 1)"),
        new("settings", "FILE", "JSON settings file holding any of these keys (command line and environment only)"),
        new("signing-secret", "SECRET", "key of the signed file links, hex or base64 of at least 32 bytes, the same on every node"),
        new("signing-secret-file", "FILE", "file holding the signing secret (wins over signing-secret)"),
        new("demo", "", $"seed the demo school into an empty data folder ({SettingText.BooleanWords}; a bare --demo is true)", Flag: true),
        new("device-limit", "N", "signed-in devices an account may have at once (default 3)"),
        new("hash-threads", "N", "password checks run at once (default three quarters of the cores); nodes sharing a machine split its cores between them"),
        new("public-url", "URL", "address clients reach the server on behind an HTTPS proxy; reset links are sent only with it"),
        new("trusted-proxy", "ADDRESS", "proxy whose forwarded client addresses count (repeatable; a list in the file, commas in the environment)", Repeatable: true),
        new("mail-spool", "DIR", "where reset mails, sign-in links and the families' daily mails wait for the mail system (default DATA/mail-spool)"),
        new("digest-time", "HH:MM", "when the families' daily mail goes out, in the server's time zone (default 17:00)"),
        new("blob-folder", "DIR", "folder of the school's files when no object store is set (default DATA/blobs; a shared mount for several nodes)"),
        new("blob-prefix", "NAME", "key prefix (a subfolder of the blob folder) of this school's files in a store schools share (default: the school's own key, made with its database)"),
        new("s3-endpoint", "URL", "S3-compatible object store for the school's files (unset with s3-bucket set: AWS S3)"),
        new("s3-bucket", "NAME", "the store's bucket; setting it chooses the object store over the folder"),
        new("s3-region", "REGION", "the store's signing region (default us-east-1)"),
        new("s3-access-key", "KEY", "the store's access key"),
        new("s3-secret-key", "SECRET", "the store's secret key (better given in the environment than on the command line)"),
        new("help", "", "print these keys and stop (command line only)", Flag: true),
    ];

    /// <summary>Older names of the environment, still read below the PELOMAR_SCHOOL_ ones.</summary>
    private static readonly Dictionary<string, string> OlderEnvironmentNames = new(StringComparer.Ordinal)
    {
        ["PELOMAR_DATABASE"] = "database",
        ["PELOMAR_SIGNING_SECRET"] = "signing-secret",
    };

    /// <summary>Environment names of the packaged service's unit file, not settings of their own.</summary>
    private static readonly HashSet<string> UnitVariables = new(StringComparer.Ordinal) { EnvironmentPrefix + "OPTIONS" };

    /// <summary>
    /// When Help is true, Options is a blank instance with none of the settings in it, so the
    /// caller must test Help first.
    /// </summary>
    public sealed record Result(SchoolServerOptions Options, bool Help);

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Pelomar school server. Every key may be given as --key VALUE or --key=VALUE, as the environment variable",
            $"{EnvironmentPrefix}KEY (capitals, _ for -) or in the JSON settings file; the command line wins over the environment,",
            "the environment over the file.",
        };
        // The padding covers the whole left part, indent and value word included, so the help
        // texts line up at column 34. A left part of 34 characters or more would run straight into
        // its help text, so a longer key name needs a wider column.
        foreach (var key in Keys)
            lines.Add($"  --{key.Name}{(key.Value.Length > 0 ? " " + key.Value : "")}".PadRight(34) + key.Help);
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Reads the settings; throws <see cref="SettingsException"/> naming the key and its source when one is wrong.</summary>
    public static Result Read(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var commandLine = CommandLine(args);
        var fromEnvironment = FromEnvironment(environment);
        // The path is needed before the merged configuration can exist, so it is looked up by hand
        // with the same precedence, command line before environment. The file itself may not hold
        // this key, so one settings file cannot lead to another.
        var settingsFile = commandLine.GetValueOrDefault("settings") ?? fromEnvironment.GetValueOrDefault("settings");
        // Without a file an empty dictionary still takes the file's place, which keeps three
        // providers in the stack and the indexes of the source names right.
        var fromFile = settingsFile is null ? new Dictionary<string, string?>() : FromFile(settingsFile);

        // A provider added later wins. The command line is written out again as --key=value, so
        // bare flags and values given as separate arguments reach the library in one form; it
        // splits at the first equals sign, so a connection string keeps its own.
        var root = new ConfigurationBuilder()
            .AddInMemoryCollection(fromFile)
            .AddInMemoryCollection(fromEnvironment)
            .AddCommandLine(commandLine.Select(p => $"--{p.Key}={p.Value}").ToArray())
            .Build();
        // Same order as the providers added above; a source added to one must be added to the
        // other at the same position.
        var sources = new[] { FileSource, EnvironmentSource, CommandLineSource };
        var value = new Lookup(root, sources, settingsFile);

        // Answered before any other value is converted, so --help works even beside a bad value
        // such as --nodes 0. Unknown names have already been refused by then.
        if (value.Bool("help") == true) return new Result(new SchoolServerOptions(), true);
        var data = value.Text("data") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "pelomar-school-server");
        var secret = value.Text("signing-secret");
        // The file wins whichever source names it: a signing-secret-file in the JSON file beats
        // even a --signing-secret on the command line.
        if (value.Text("signing-secret-file") is { } secretFile)
        {
            try
            {
                // Trimmed because a text file commonly ends in a newline. Whether the text is hex
                // or base64 and long enough is not checked here.
                secret = File.ReadAllText(secretFile).Trim();
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"{value.Name("signing-secret-file")}: the file could not be read ({error.Message})");
            }
        }
        S3StoreOptions? s3 = null;
        if (value.Text("s3-bucket") is { } bucket)
        {
            // Both access keys are required once a bucket is named, while the endpoint may stay
            // null. The two errors use the plain key name because a missing key has no source to
            // quote.
            s3 = new S3StoreOptions
            {
                Endpoint = value.Url("s3-endpoint"),
                Bucket = bucket,
                Region = value.Text("s3-region") ?? "us-east-1",
                AccessKey = value.Text("s3-access-key") ?? throw new SettingsException("s3-access-key must be set with s3-bucket"),
                SecretKey = value.Text("s3-secret-key") ?? throw new SettingsException("s3-secret-key must be set with s3-bucket"),
            };
        }
        else
        {
            // Without a bucket these keys would have no effect, so giving one stops the start
            // instead of quietly leaving the files in the folder.
            foreach (var s3Key in new[] { "s3-endpoint", "s3-region", "s3-access-key", "s3-secret-key" })
                if (value.Text(s3Key) is not null) throw new SettingsException($"{value.Name(s3Key)} needs s3-bucket set too");
        }
        // Several values are checked inside this initializer, and a throw there means no options
        // object is returned at all. District and database exclude each other. A digest time needs
        // two-digit minutes: 7:05 and 07:05 pass, 7:5 and 24:00 do not. A blob prefix is one
        // letter or digit plus up to 63 more characters, and can hold no slash.
        // PasswordHashConcurrency stays null when unset, and ServerContext then takes the default
        // of HashingLane.
        var options = new SchoolServerOptions
        {
            DataDirectory = data,
            Database = value.Text("database"),
            District = value.Text("district") is { } district && value.Text("database") is not null
                ? throw new SettingsException($"{value.Name("district")} serves the catalog's schools, each with its own database: leave {value.Name("database")} out")
                : value.Text("district"),
            SigningSecret = secret,
            Urls = value.Text("urls") ?? "http://127.0.0.1:0",
            SeedDemo = value.Bool("demo") ?? false,
            DeviceLimit = value.Count("device-limit") ?? 3,
            Nodes = value.Count("nodes") ?? 1,
            PasswordHashConcurrency = value.Count("hash-threads"),
            PublicUrl = value.Url("public-url"),
            TrustedProxies = value.List("trusted-proxy").Select(a => IPAddress.TryParse(a.Text, out var ip) ? ip
                : throw new SettingsException($"{value.Name("trusted-proxy", a.Source)} needs an IP address, not \"{a.Text}\"")).ToList(),
            MailSpoolDirectory = value.Text("mail-spool") ?? Path.Combine(data, "mail-spool"),
            DigestTime = value.Text("digest-time") is { } time
                ? TimeOnly.TryParseExact(time, ["H:mm", "HH:mm"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at
                    : throw new SettingsException($"{value.Name("digest-time")} needs a time of day such as 17:00, not \"{time}\"")
                : new TimeOnly(17, 0),
            BlobFolder = value.Text("blob-folder"),
            BlobPrefix = value.Text("blob-prefix") is { } prefix
                ? (System.Text.RegularExpressions.Regex.IsMatch(prefix, "^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$") ? prefix
                    : throw new SettingsException($"{value.Name("blob-prefix")} takes letters, digits, '.', '_' and '-' (at most 64, starting with a letter or digit), not \"{prefix}\""))
                : null,
            S3 = s3,
        };
        return new Result(options, false);
    }

    /// <summary>
    /// An exact, case-sensitive match. The environment and file readers lower the name and turn _
    /// into - before asking, but the command line does not, so --Data is unknown.
    /// </summary>
    private static Key? Find(string name) => Keys.FirstOrDefault(k => k.Name == name);

    /// <summary>The command line as key/value pairs, repeatable keys numbered, bare flags "true".</summary>
    private static Dictionary<string, string?> CommandLine(IReadOnlyList<string> args)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] == "-h" ? "--help" : args[i];
            // Refuses plain words, single-dash options other than -h, and a lone --. The message
            // quotes the argument as typed.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unknown option {args[i]} (try --help)");
            // Only the first equals sign separates: --database=Host=db gives the name database and
            // the value Host=db.
            var eq = arg.IndexOf('=');
            var name = eq < 0 ? arg[2..] : arg[2..eq];
            var key = Find(name) ?? throw new SettingsException($"unknown option --{name} (try --help)");
            // A flag takes the next argument only if that reads as a boolean, so in "--demo
            // --nodes 2" the flag becomes true and --nodes is left for the next round. Any other
            // key takes the next argument whatever it looks like, even one starting with dashes.
            string value;
            if (eq >= 0) value = arg[(eq + 1)..];
            else if (key.Flag) value = i + 1 < args.Count && SettingText.Boolean(args[i + 1]) != null ? args[++i] : "true";
            else if (i + 1 < args.Count) value = args[++i];
            else throw new SettingsException($"--{name} needs a value");
            // The number is the count of items stored so far, so two --trusted-proxy options
            // become trusted-proxy:0 and trusted-proxy:1; the colon is the configuration's path
            // separator, which makes them children of the key. A key that is not repeatable keeps
            // its last value.
            if (key.Repeatable) pairs[$"{name}:{pairs.Keys.Count(k => k.StartsWith(name + ":", StringComparison.Ordinal))}"] = value;
            else pairs[name] = value;
        }
        return pairs;
    }

    private static Dictionary<string, string?> FromEnvironment(IReadOnlyDictionary<string, string?> environment)
    {
        var pairs = new Dictionary<string, string?>(StringComparer.Ordinal);
        void Put(string name, string variable, string value)
        {
            var key = Find(name);
            // Help is refused here because it makes sense only as a command; settings is allowed,
            // since Read looks for it in this dictionary.
            if (key is null || key.Name == "help") throw new SettingsException($"unknown setting {variable} in the environment (try --help)");
            if (key.Repeatable)
            {
                var items = value.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                for (var i = 0; i < items.Length; i++) pairs[$"{name}:{i}"] = items[i];
            }
            else pairs[name] = value;
        }
        // Put in first, so that a PELOMAR_SCHOOL_ variable for the same key overwrites the older
        // name in the loop below.
        foreach (var (variable, name) in OlderEnvironmentNames)
            if (environment.GetValueOrDefault(variable) is { } value && !string.IsNullOrWhiteSpace(value)) Put(name, variable, value);
        foreach (var (variable, value) in environment)
        {
            // Variables without the prefix belong to other programs and are passed over, whereas a
            // misspelt name with the prefix is an error.
            if (!variable.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || UnitVariables.Contains(variable)) continue;
            // A blank variable counts as not set, so it does not hide a value from the settings
            // file.
            if (string.IsNullOrWhiteSpace(value)) continue;
            // PELOMAR_SCHOOL_S3_BUCKET becomes s3-bucket.
            Put(variable[EnvironmentPrefix.Length..].ToLowerInvariant().Replace('_', '-'), variable, value);
        }
        return pairs;
    }

    /// <summary>The JSON settings file read by the configuration's own JSON reader, its keys in the one spelling.</summary>
    private static Dictionary<string, string?> FromFile(string path)
    {
        IConfigurationRoot json;
        try
        {
            // The full path is taken from the current directory, where the operator typed it; the
            // JSON reader would look up a relative path from the program's own folder. A missing
            // file is an error because the path was given on purpose.
            json = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(path), optional: false).Build();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            throw new SettingsException($"the settings file {path} could not be read: {error.Message}");
        }
        var pairs = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var section in json.GetChildren())
        {
            var name = section.Key.ToLowerInvariant().Replace('_', '-');
            var key = Find(name);
            // Both are refused in the file: help is a command, and the settings path has been
            // decided before the file is read.
            if (key is null || key.Name is "help" or "settings") throw new SettingsException($"unknown setting \"{section.Key}\" in the settings file {path} (try --help)");
            // A null value here means a JSON array or object. Its items are numbered afresh from
            // 0, because List parses the child names as integers.
            if (key.Repeatable && section.Value is null)
            {
                var i = 0;
                foreach (var item in section.GetChildren()) pairs[$"{name}:{i++}"] = item.Value;
            }
            else if (section.Value is null) throw new SettingsException($"\"{section.Key}\" in the settings file {path} needs a single value");
            else pairs[key.Repeatable ? name + ":0" : name] = section.Value;
        }
        return pairs;
    }

    /// <summary>Values of the merged configuration, each with the source it came from for error messages.</summary>
    private sealed class Lookup(IConfigurationRoot root, string[] sources, string? settingsFile)
    {
        private string SourceOf(string key)
        {
            // Searches from the last provider down, as the configuration does itself, so the
            // source named is the one whose value won. The check for child keys is for repeatable
            // keys, which have no value under their bare name.
            var providers = root.Providers.ToList();
            for (var i = providers.Count - 1; i >= 0; i--)
                if (providers[i].TryGet(key, out _) || providers[i].GetChildKeys([], key).Any()) return sources[i];
            return CommandLineSource;
        }

        /// <summary>
        /// A caller that already knows the source, as with an item from List, passes it in;
        /// otherwise it is looked up. From the environment, s3-bucket is spelled
        /// PELOMAR_SCHOOL_S3_BUCKET.
        /// </summary>
        public string Name(string key, string? source = null) => (source ?? SourceOf(key)) switch
        {
            FileSource => $"\"{key}\" in the settings file {settingsFile}",
            EnvironmentSource => EnvironmentPrefix + key.ToUpperInvariant().Replace('-', '_'),
            _ => "--" + key,
        };

        /// <summary>
        /// Blank counts as unset, but only after the winning source is chosen: an empty --database=
        /// on the command line hides a database given in the file or environment and leaves the
        /// setting null.
        /// </summary>
        public string? Text(string key) => root[key] is { } v && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

        /// <summary>
        /// Null means not given, which is kept apart from false so that the caller picks the
        /// default.
        /// </summary>
        public bool? Bool(string key) => Text(key) is not { } text ? null
            : SettingText.Boolean(text) ?? throw new SettingsException($"{Name(key)} is {SettingText.BooleanWords}, not \"{text}\"");

        public int? Count(string key)
        {
            if (Text(key) is not { } text) return null;
            // NumberStyles.None accepts digits alone, so "+3", "1,000" and "2.0" are refused, as
            // are 0 and numbers too large for an int.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
            throw new SettingsException($"{Name(key)} needs a whole number of at least 1, not \"{text}\"");
        }

        public Uri? Url(string key)
        {
            if (Text(key) is not { } text) return null;
            // The scheme must be checked as well, because "localhost:8080" parses as an absolute
            // URI whose scheme is localhost.
            if (Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme is "http" or "https") return url;
            throw new SettingsException($"{Name(key)} needs an absolute http or https URL, not \"{text}\"");
        }

        /// <summary>A repeatable key's items from the one source that gives any: lists are not merged across sources.</summary>
        public List<(string Text, string Source)> List(string key)
        {
            var providers = root.Providers.ToList();
            for (var i = providers.Count - 1; i >= 0; i--)
            {
                // Sorted as numbers, because as text item 10 would come before item 2. The parse
                // relies on the readers above naming children with plain integers.
                var items = providers[i].GetChildKeys([], key).Distinct().OrderBy(k => int.Parse(k, CultureInfo.InvariantCulture))
                    .Select(k => providers[i].TryGet($"{key}:{k}", out var v) ? v : null).Where(v => !string.IsNullOrWhiteSpace(v)).ToList();
                // The highest source with a non-blank item supplies the whole list: two proxies in
                // the file and one on the command line give just that one. A source with only
                // blank items is passed over for the next one down.
                if (items.Count > 0) return items.Select(v => (v!.Trim(), sources[i])).ToList();
            }
            return [];
        }
    }
}

/// <summary>A setting is unknown or its value unusable; the message names the key as its source spells it.</summary>
internal sealed class SettingsException(string message) : Exception(message);
