namespace Pelomar.SchoolServer;

/// <summary>A demo class with its programme and the ids of its pupils in roster order.</summary>
public sealed record DemoClass(int Id, string Name, int ProgrammeId, IReadOnlyList<int> PupilIds);
