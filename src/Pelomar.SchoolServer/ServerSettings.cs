using System.Text.Json;

namespace Pelomar.SchoolServer;

/// <summary>
/// Settings a node takes from outside the command line: a JSON settings file and the
/// environment. The command line wins over the environment, the environment over the file,
/// so every node of a school can share one file and still be told apart by its own address.
/// </summary>
internal sealed record ServerSettings
{
    public string? Database { get; init; }
    public string? SigningSecret { get; init; }

    /// <summary>Reads the settings file (null: none) and overlays PELOMAR_DATABASE and PELOMAR_SIGNING_SECRET.</summary>
    public static ServerSettings Load(string? file, Func<string, string?> environment)
    {
        var fromFile = new ServerSettings();
        if (file is not null)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException($"{file} must hold a JSON object.");
            string? Text(string name) => json.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            fromFile = new ServerSettings { Database = Text("database"), SigningSecret = Text("signing_secret") };
        }
        static string? Set(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
        return new ServerSettings
        {
            Database = Set(environment("PELOMAR_DATABASE")) ?? fromFile.Database,
            SigningSecret = Set(environment("PELOMAR_SIGNING_SECRET")) ?? fromFile.SigningSecret,
        };
    }
}
