using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Api;

/// <summary>One action of the API: its name, who may call it, whether it writes, and what it does.</summary>
internal sealed record ServerAction(string Key, ActionRoles Roles, ActionAccess Access, Func<ActionContext, JsonObject> Run);

/// <summary>
/// What an action does to the records, and so the lane it runs in: on SQLite an action that
/// writes waits for the writer's turn, one that only reads runs at once (WAL never blocks readers).
/// Every action says which it is on its own line of the action table.
/// </summary>
internal enum ActionAccess
{
    Reads,
    Writes,
}

/// <summary>Which kinds of caller an action serves.</summary>
[Flags]
internal enum ActionRoles
{
    SignIn = 1,
    Staff = 2,
    Parent = 4,
    Anyone = Staff | Parent,
}
