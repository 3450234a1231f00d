namespace Pelomar.SchoolServer.Api;

/// <summary>The signed-in account behind a request, as its session row found it.</summary>
internal sealed record ApiCaller(int SessionId, int AccountId, int UserTypeId, int CountryId, int PupilId, string Name, string Email)
{
    public const int Staff = 4;
    public const int Parent = 5;
    public const int Pupil = 6;

    public bool IsStaff => UserTypeId == Staff;
    public bool IsParent => UserTypeId == Parent;
}
