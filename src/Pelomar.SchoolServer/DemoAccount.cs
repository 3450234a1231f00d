namespace Pelomar.SchoolServer;

/// <summary>
/// One demo sign-in with the ids a test needs around it. For a parent, <see cref="StudentId"/> and
/// <see cref="ClassId"/> name the child; for staff they are 0.
/// </summary>
public sealed record DemoAccount(
    string Role, string Email, string Password, int AccountId, int UserTypeId, int CountryId,
    int StudentId, int ClassId, string Name);
