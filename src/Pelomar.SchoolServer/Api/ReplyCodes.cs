namespace Pelomar.SchoolServer.Api;

/// <summary>
/// Outcome codes the server answers with. The success codes are the ones the app compares
/// (some as text, some as numbers); the failure codes are ours and travel as numbers.
/// </summary>
internal static class ReplyCodes
{
    public const string QrOk = "20000";
    public const int MarkOk = 20000;
    public const string AttendanceAdded = "20029";
    public const int UploadStepOk = 20072;
    public const string NoNewPortrait = "20073";
    public const string WorksheetAssigned = "20100";

    public const int BadRequest = 40000;
    public const int BadField = 40001;
    public const int UnknownAction = 40004;
    public const int WrongEndpoint = 40005;
    public const int NotSignedIn = 40100;
    public const int WrongCredentials = 40101;
    public const int DeviceLimitReached = 40259;
    public const int NoAppAccess = 40300;
    public const int WrongRole = 40301;
    public const int NotYours = 40302;
    public const int NotFound = 40400;
    public const int Conflict = 40900;
    public const int BodyTooLarge = 41300;
    public const int TooManyAttempts = 42900;
    public const int ServerError = 50000;
}
