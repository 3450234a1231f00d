using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Npgsql;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.District;

/// <summary>A school of the district as its catalog row names it.</summary>
internal sealed record DistrictSchool(string Name, string DatabaseName, string SigningSecret, IReadOnlyList<string> Hosts, int? DeviceLimit, Uri? PublicUrl);

/// <summary>
/// The district's list of schools, in a PostgreSQL database of its own on the cluster that holds
/// every school's database: each school's name, the host names it is served at, its database,
/// its signing secret and its own settings. Nodes read it at start and again every few seconds,
/// so a school added while they run is served without a restart.
/// </summary>
internal static partial class DistrictCatalog
{
    private const long CatalogLock = 0x5045_4C4F_4D41_52 + 16;

    private const string Schema =
        """
        CREATE TABLE IF NOT EXISTS district_schools(
            name TEXT PRIMARY KEY,
            database_name TEXT NOT NULL UNIQUE,
            signing_secret TEXT NOT NULL,
            device_limit BIGINT,
            public_url TEXT,
            added_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS district_hosts(
            host TEXT PRIMARY KEY,
            school TEXT NOT NULL REFERENCES district_schools(name));
        """;

    [GeneratedRegex("^[a-z][a-z0-9_]{0,37}$")]
    private static partial Regex SchoolName();

    [GeneratedRegex(@"^(?=.{1,253}$)[a-z0-9]([a-z0-9-]{0,61}[a-z0-9])?(\.[a-z0-9]([a-z0-9-]{0,61}[a-z0-9])?)*$")]
    private static partial Regex HostName();

    public static bool IsSchoolName(string name) => SchoolName().IsMatch(name);

    public static bool IsHostName(string host) => HostName().IsMatch(host);

    /// <summary>Every school of the district.</summary>
    public static List<DistrictSchool> Load(string catalog)
    {
        using var db = new NpgsqlConnection(catalog);
        db.Open();
        var hosts = SchoolDatabase.Query(db, "SELECT host, school FROM district_hosts", r => (Host: r.Text("host"), School: r.Text("school")))
            .ToLookup(h => h.School, h => h.Host);
        return SchoolDatabase.Query(db, "SELECT name, database_name, signing_secret, device_limit, public_url FROM district_schools ORDER BY name",
            r => new DistrictSchool(r.Text("name"), r.Text("database_name"), r.Text("signing_secret"), hosts[r.Text("name")].Order().ToList(),
                (int?)r.LongOrNull("device_limit"), r.TextOrNull("public_url") is { } url ? new Uri(url) : null));
    }

    /// <summary>The connection string of a school's own database: the catalog's, with the school's database named.</summary>
    public static string SchoolConnection(string catalog, DistrictSchool school) =>
        new NpgsqlConnectionStringBuilder(catalog) { Database = school.DatabaseName }.ToString();

    /// <summary>
    /// Makes a new school's database on the catalog's cluster (its name derived from the
    /// school's) and brings its schema up, without listing it yet; a name or host name the
    /// district has already is refused.
    /// </summary>
    public static DistrictSchool Create(string catalog, string name, IReadOnlyList<string> hosts, int? deviceLimit, Uri? publicUrl)
    {
        if (!IsSchoolName(name)) throw new ArgumentException($"A school's name is lower-case letters, digits and '_' (at most 38, starting with a letter), not \"{name}\".");
        var names = hosts.Select(h => h.Trim().TrimEnd('.').ToLowerInvariant()).Distinct().ToList();
        if (names.Count == 0) throw new ArgumentException("A school needs at least one host name to be served at.");
        foreach (var host in names)
            if (!IsHostName(host)) throw new ArgumentException($"\"{host}\" is not a host name.");
        // A random part in the database's name: districts sharing a cluster may each have a school of the same name.
        var database = $"pelomar_school_{name}_{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}";
        var school = new DistrictSchool(name, database, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), names, deviceLimit, publicUrl);
        using (var db = new NpgsqlConnection(catalog))
        {
            db.Open();
            Prepare(db);
            RefuseTaken(db, null, school);
            // CREATE DATABASE runs outside any transaction. The name is checked above and its random part new.
            SchoolDatabase.Exec(db, $"CREATE DATABASE {school.DatabaseName}");
        }
        var records = SchoolDatabase.Create(SchoolConnection(catalog, school), "");
        records.Migrate();
        SchoolIdentity.Ensure(records);
        records.ClearPool();
        return school;
    }

    /// <summary>Lists a school made by <see cref="Create"/>: from now on the district's nodes serve it.</summary>
    public static void List(string catalog, DistrictSchool school)
    {
        using var db = new NpgsqlConnection(catalog);
        db.Open();
        using var tx = db.BeginTransaction();
        SchoolDatabase.Exec(db, "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", CatalogLock));
        RefuseTaken(db, tx, school);
        SchoolDatabase.Exec(db,
            "INSERT INTO district_schools(name, database_name, signing_secret, device_limit, public_url, added_at) VALUES(@n, @d, @s, @l, @u, @t)", tx,
            ("@n", school.Name), ("@d", school.DatabaseName), ("@s", school.SigningSecret), ("@l", school.DeviceLimit), ("@u", school.PublicUrl?.ToString()),
            ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        foreach (var host in school.Hosts)
            SchoolDatabase.Exec(db, "INSERT INTO district_hosts(host, school) VALUES(@h, @n)", tx, ("@h", host), ("@n", school.Name));
        tx.Commit();
    }

    private static void RefuseTaken(NpgsqlConnection db, NpgsqlTransaction? tx, DistrictSchool school)
    {
        if (SchoolDatabase.Scalar(db, "SELECT 1 FROM district_schools WHERE name = @n", tx, ("@n", school.Name)) is not null)
            throw new ArgumentException($"The district has a school named \"{school.Name}\" already.");
        foreach (var host in school.Hosts)
            if (SchoolDatabase.Scalar(db, "SELECT school FROM district_hosts WHERE host = @h", tx, ("@h", host)) is string other)
                throw new ArgumentException($"The host name {host} is the school \"{other}\"'s already.");
    }

    /// <summary>Makes the catalog's tables where they are missing.</summary>
    public static void Prepare(string catalog)
    {
        using var db = new NpgsqlConnection(catalog);
        db.Open();
        Prepare(db);
    }

    private static void Prepare(NpgsqlConnection db)
    {
        using var tx = db.BeginTransaction();
        SchoolDatabase.Exec(db, "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", CatalogLock));
        SchoolDatabase.Exec(db, Schema, tx);
        tx.Commit();
    }
}
