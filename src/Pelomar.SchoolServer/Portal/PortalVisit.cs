namespace Pelomar.SchoolServer.Portal;

/// <summary>A signed-in browser: the account, and the tokens its sign-out and other forms carry.</summary>
internal sealed record PortalVisit(int AccountId, string Name, string Email, string LogoutToken, string FormToken);
