using System.Text.Json;

namespace Pelomar.SchoolServer;

/// <summary>
/// The ids of the seeded demo school, written beside the database at seeding so tests and tools
/// can find the records without guessing.
/// </summary>
public sealed record DemoSchool
{
    private const string FileName = "demo-school.json";

    public int PreviousAcademicYearId { get; init; }
    public int AcademicYearId { get; init; }
    public int NextAcademicYearId { get; init; }
    public int StaffAccountId { get; init; }
    public IReadOnlyList<DemoClass> Classes { get; init; } = [];
    /// <summary>Curriculum level ids for levels 0 (Starter) to 6, by level.</summary>
    public IReadOnlyList<int> CurriculumLevelIds { get; init; } = [];
    public IReadOnlyList<DemoAssignment> Assignments { get; init; } = [];
    public IReadOnlyList<int> ProjectIds { get; init; } = [];

    internal void Save(string dataDirectory) =>
        Files.AtomicFile.Write(Path.Combine(dataDirectory, FileName), JsonSerializer.SerializeToUtf8Bytes(this));

    internal static DemoSchool? Load(ServerContext server)
    {
        var path = Path.Combine(server.Options.DataDirectory, FileName);
        return File.Exists(path) ? JsonSerializer.Deserialize<DemoSchool>(File.ReadAllText(path)) : null;
    }
}
