using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Api;

/// <summary>One action of the API: its name, who may call it, and what it does.</summary>
internal sealed record ServerAction(string Key, ActionRoles Roles, Func<ActionContext, JsonObject> Run);

/// <summary>Which kinds of caller an action serves.</summary>
[Flags]
internal enum ActionRoles
{
    SignIn = 1,
    Staff = 2,
    Parent = 4,
    Anyone = Staff | Parent,
}
