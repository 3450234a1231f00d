namespace Pelomar.SchoolServer.Api;

/// <summary>The three scripts under the API base: sign-in, staff actions, parent actions.</summary>
internal enum ApiScript
{
    Login,
    Staff,
    Parent,
}
