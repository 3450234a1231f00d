/*
 * Checks how a node sizes its connection pool from the limits PostgreSQL reports and the number of
 * nodes it is told about. Allowed reads those limits from the live database, so the expected
 * figures follow whatever server the tests run on. Node builds options that only state a node
 * count; a test starts at most one extra node.
 */
using Npgsql;
using Pelomar.SchoolServer.Tests.Support;

namespace Pelomar.SchoolServer.Tests;

/// <summary>Each node's pool is its share of the connections PostgreSQL allows, and a start whose pool cannot fit is refused with the numbers.</summary>
public sealed class PoolTests : IAsyncLifetime
{
    private readonly TestSchool school = new();

    public Task InitializeAsync() => school.InitializeAsync();

    public Task DisposeAsync() => school.DisposeAsync();

    private SchoolServerOptions Node(int nodes, string? database = null) => new()
    {
        DataDirectory = school.DataDirectory, Database = database ?? school.Database, SigningSecret = TestDatabase.SigningSecret, S3 = school.S3,
        Clock = school.Clock, PasswordHashIterations = school.Iterations, DeviceLimit = 1000, Nodes = nodes,
    };

    private async Task<long> Allowed()
    {
        await using var db = new NpgsqlConnection(school.Database);
        await db.OpenAsync();
        // SHOW takes no parameters, so the name is joined into the command; it returns text, hence
        // the parsing.
        async Task<long> Show(string name)
        {
            await using var cmd = new NpgsqlCommand("SHOW " + name, db);
            return long.Parse((string)(await cmd.ExecuteScalarAsync())!, System.Globalization.CultureInfo.InvariantCulture);
        }
        // With 100 connections and 3 reserved, this gives 100 - 3 - 5 = 92.
        return await Show("max_connections") - await Show("superuser_reserved_connections") - 5;
    }

    [PostgresFact]
    public async Task A_node_takes_its_share_of_the_connections_the_database_allows()
    {
        var allowed = await Allowed();
        await using var node = await SchoolServerHost.StartAsync(Node(10));
        // With 92 allowed, ten nodes get 9 each; a share never exceeds 100.
        Assert.Equal((int)Math.Min(100, allowed / 10), node.Inspector.PoolSize);
    }

    [PostgresFact]
    public async Task Pools_that_cannot_fit_the_database_refuse_the_start()
    {
        var allowed = await Allowed();
        var named = new NpgsqlConnectionStringBuilder(school.Database) { MaxPoolSize = 20 }.ToString();
        // With 92 allowed, 92 / 20 + 1 = 5 nodes of 20 would need 100 connections, so a pool size
        // named in the connection string is refused.
        var tooMany = await Assert.ThrowsAsync<ArgumentException>(() => SchoolServerHost.StartAsync(Node((int)(allowed / 20) + 1, named)));
        Assert.Contains("max_connections", tooMany.Message);
        // With 92 allowed, 30 nodes would leave 3 connections each, below the minimum of 4.
        var tooSmall = await Assert.ThrowsAsync<ArgumentException>(() => SchoolServerHost.StartAsync(Node((int)(allowed / 3))));
        Assert.Contains("at least 4", tooSmall.Message);
    }
}
