using System.Text.Json;
using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Demo;

/// <summary>
/// The demo passwords, generated at seeding and kept in an owner-only file in the data folder so
/// every start can print them; the database itself holds only their hashes.
/// </summary>
internal static class DemoCredentials
{
    private const string FileName = "demo-accounts.json";

    public static void Save(string dataDirectory, IReadOnlyList<DemoAccount> accounts) =>
        Files.AtomicFile.Write(Path.Combine(dataDirectory, FileName), JsonSerializer.SerializeToUtf8Bytes(accounts));

    public static IReadOnlyList<DemoAccount> Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return [];
        return JsonSerializer.Deserialize<List<DemoAccount>>(File.ReadAllText(path)) ?? [];
    }
}
