using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Pelomar.SchoolServer.Storage;
using Pelomar.SchoolServer.Tests.Support;
using static Pelomar.SchoolServer.Tests.Support.Reply;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The clean-up sweep on a shared database: it never holds a node's start up, and its queries stay linear at a school year of records.</summary>
public sealed partial class SweepTests : IAsyncLifetime
{
    private readonly TestSchool school = new();
    private SchoolServerHost? second;

    public Task InitializeAsync() => school.InitializeAsync();

    public async Task DisposeAsync()
    {
        if (second is not null) await second.DisposeAsync();
        await school.DisposeAsync();
    }

    [PostgresFact]
    public async Task A_node_serves_while_its_first_sweep_waits_for_a_locked_table()
    {
        // The first node's own first sweep is over, so the sweep that waits below is the new node's.
        await Wait.Until(() => school.Host.Inspector.Sweeps > 0, TimeSpan.FromSeconds(30), "the first node's sweep never finished");
        await using var holder = new NpgsqlConnection(school.Database);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await Sql(holder, "LOCK TABLE qr_logins IN ACCESS EXCLUSIVE MODE");

        var starting = SchoolServerHost.StartAsync(new SchoolServerOptions
        {
            DataDirectory = school.DataDirectory, Database = school.Database, SigningSecret = TestDatabase.SigningSecret, S3 = school.S3,
            Clock = school.Clock, PasswordHashIterations = school.Iterations, DeviceLimit = 1000,
            DatabaseLockTimeout = TimeSpan.FromMinutes(10), // the sweep waits for the table rather than give up
        });
        await using (var watcher = new NpgsqlConnection(school.Database))
        {
            await watcher.OpenAsync();
            await Wait.Until(async () => await Scalar(watcher, "SELECT COUNT(*) FROM pg_locks WHERE NOT granted AND relation = 'qr_logins'::regclass") > 0,
                TimeSpan.FromSeconds(60), "the new node's sweep never reached the locked table");
        }
        second = await starting.WaitAsync(TimeSpan.FromSeconds(60));
        var api = new ApiClient(second);
        List(await api.Parent(await api.Token(school.ParentA), "get_aca_year_list"));
        Assert.Equal(0, second.Inspector.Sweeps);

        await hold.RollbackAsync();
        await Wait.Until(() => second.Inspector.Sweeps > 0, TimeSpan.FromSeconds(60), "the sweep did not finish once the table was free");
    }

    /// <summary>
    /// A school year of hand-ins (1.4 million pages, all older than the week pages are kept, a tenth
    /// with a portal thumbnail and one in a hundred never handed in). The planner's cost of each
    /// sweep statement must stay within a small factor of one join of the two tables: a plan that
    /// rescans a table per row costs millions of times more, whatever the machine's speed.
    /// </summary>
    [PostgresFact]
    public async Task The_sweep_plans_stay_linear_at_a_school_year_of_old_hand_ins()
    {
        var old = school.Clock.GetUtcNow().AddDays(-30).ToUnixTimeSeconds();
        await using var db = new NpgsqlConnection(school.Database);
        await db.OpenAsync();
        await using (var load = await db.BeginTransactionAsync())
        {
            // Bulk rows of made-up assignments: the reference checks are left out while loading.
            await Sql(db, "SET LOCAL session_replication_role = replica");
            await Sql(db, $"""
                INSERT INTO files(id, name, usage_type, extension_id, max_size, size, state, owner_account_id, created_at, filed_at)
                SELECT 10000000 + i, lpad(to_hex(10000000 + i), 32, '0') || '.png', 6, 4, 200000, 150000, 'registered', 1 + i % 500, {old}, {old}
                FROM generate_series(1, 1400000) i
                """);
            await Sql(db, $"""
                INSERT INTO submissions(student_assignment_id, worksheet_index, file_id, submitted_at)
                SELECT 10000000 + i / 8, 1 + i % 8, 10000000 + i, {old} FROM generate_series(1, 1400000) i WHERE i % 100 <> 0
                """);
            await Sql(db, $"""
                INSERT INTO files(id, name, usage_type, size, state, created_at, filed_at)
                SELECT 20000000 + i, lpad(to_hex(20000000 + i), 32, '0') || '.jpg', 7, 9000, 'registered', {old}, {old}
                FROM generate_series(1, 140000) i
                """);
            await Sql(db, $"INSERT INTO page_thumbnails(file_id, thumb_file_id, made_at) SELECT 10000000 + i * 10, 20000000 + i, {old} FROM generate_series(1, 140000) i");
            await load.CommitAsync();
        }
        await Sql(db, "ANALYZE");

        var peer = Cost(await Plan(db, "SELECT f.id FROM files f JOIN submissions s ON s.file_id = f.id"));
        var now = school.Clock.GetUtcNow().ToUnixTimeSeconds();
        foreach (var statement in Housekeeping.Statements)
        {
            var plan = await Plan(db, statement, ("spent", now), ("now", now), ("old", now - 7 * 86400), ("revoked", now), ("idle", now));
            Assert.True(Cost(plan) < 10 * peer, $"{statement}\ncosts {Cost(plan)} against {peer} for one join:\n{plan}");
            // NOT IN (subquery) is planned as a hashed subplan only while it fits in memory: no statement may depend on that.
            Assert.DoesNotContain("SubPlan", plan);
        }
    }

    private static async Task Sql(NpgsqlConnection db, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, db) { CommandTimeout = 300 };
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<long> Scalar(NpgsqlConnection db, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, db);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private static async Task<string> Plan(NpgsqlConnection db, string sql, params (string Name, long Value)[] args)
    {
        await using var cmd = new NpgsqlCommand("EXPLAIN " + sql, db);
        foreach (var (name, value) in args)
            if (sql.Contains("@" + name, StringComparison.Ordinal)) cmd.Parameters.AddWithValue(name, value);
        var lines = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) lines.Add(reader.GetString(0));
        return string.Join("\n", lines);
    }

    /// <summary>The planner's total cost of the whole statement (its first line).</summary>
    private static double Cost(string plan) => double.Parse(TotalCost().Match(plan).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"cost=[0-9.]+\.\.([0-9.]+)")]
    private static partial Regex TotalCost();
}
