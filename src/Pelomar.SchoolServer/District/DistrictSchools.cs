namespace Pelomar.SchoolServer.District;

/// <summary>Adding a school to a running district: the catalog row, the school's database and, when asked, its demo school.</summary>
public static class DistrictSchools
{
    /// <summary>
    /// Adds a school with the settings <paramref name="node"/> gives (the catalog, the shared store,
    /// the device limit and public address of the school); with <see cref="SchoolServerOptions.SeedDemo"/>
    /// it seeds the demo school and returns its sign-ins (kept in this machine's data folder too).
    /// </summary>
    public static async Task<IReadOnlyList<DemoAccount>> AddAsync(SchoolServerOptions node, string name, IReadOnlyList<string> hosts, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(node.District)) throw new ArgumentException("Adding a school needs the district's catalog (--district).");
        var school = DistrictCatalog.Create(node.District, name, hosts, node.DeviceLimit, node.PublicUrl);
        // The school's store prefix is claimed and the demo seeded here, once, before any node serves it.
        IReadOnlyList<DemoAccount> accounts;
        using (var site = await SchoolSite.OpenAsync(DistrictHost.SchoolOptions(node with { DataDirectory = Path.GetFullPath(node.DataDirectory) }, school)
                   with { SeedDemo = node.SeedDemo }, ct).ConfigureAwait(false))
        {
            site.Context.Db.ClearPool();
            accounts = site.DemoAccounts;
        }
        DistrictCatalog.List(node.District, school);
        return accounts;
    }
}
