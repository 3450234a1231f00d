namespace Pelomar.SchoolServer;

/// <summary>A worksheet the demo teacher assigned to a class, with the worksheet's place in the catalogue.</summary>
public sealed record DemoAssignment(int AssignmentId, int WorksheetId, int ClassId, int Category, int Level, int Unit);
