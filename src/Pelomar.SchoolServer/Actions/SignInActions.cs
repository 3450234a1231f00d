/*
 * Turns an account and password digest into a session token, ends a session, and tells a parent
 * the child's level limit. SignIn checks the form of the request, reserves an attempt with the
 * throttle, verifies the digest and settles the attempt. Only then does it open a transaction that
 * applies the device limit and creates the session. The device is remembered after that commit, so
 * its next sign-in can count as coming from a known device.
 */
using System.Text.Json.Nodes;
using Pelomar.SchoolServer.Api;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer.Actions;

/// <summary>Signing in with the password digest, signing out, and a parent's level limit.</summary>
internal static class SignInActions
{
    public static IEnumerable<ServerAction> All() =>
    [
        new(ActionKeys.PelomarLogin, ActionRoles.SignIn, ActionAccess.Writes, SignIn),
        new(ActionKeys.Logout, ActionRoles.Anyone, ActionAccess.Writes, Logout),
        new(ActionKeys.GetChildMaxLevel, ActionRoles.Parent, ActionAccess.Reads, ChildMaxLevel),
    ];

    private static JsonObject SignIn(ActionContext ctx)
    {
        var server = ctx.Server;
        var account = ctx.Request.TopString("account");
        // Lower-casing lets a client send the hex digits in either case; the check below and the
        // hash comparison then see one form.
        var digest = ctx.Request.TopString("password").ToLowerInvariant();
        var reset = ctx.Request.OptionalDataBool("is_reset_limit") ?? false;
        var deviceId = ctx.Request.OptionalTopString(RequestFields.DeviceId);
        // An id of 1 to 15 characters passes here and still serves to replace the device's earlier
        // session, but KnownDevices wants at least 16, so it does not stand as a device key.
        if (deviceId is not null && (deviceId.Length is 0 or > 64 || !deviceId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')))
            throw new ApiException(ReplyCodes.BadField, "The field \"device_id\" must be 1 to 64 letters, digits or '-'.");
        if (account.Length is 0 or > 254)
            throw new ApiException(ReplyCodes.BadField, "Please enter the e-mail address of your account.");
        if (digest.Length != 32 || !digest.All(char.IsAsciiHexDigitLower))
            throw new ApiException(ReplyCodes.BadField, "The password was not sent in the expected form.");

        var address = ctx.ClientAddress;
        var device = KnownDevices.Presented(ctx);
        // A key counts only if it has signed in to this account before; otherwise null is passed
        // on, so a made-up id earns no allowance of its own.
        var known = device is not null && KnownDevices.IsKnown(ctx.Db, account, device) ? device : null;
        var (attempt, wait) = server.Throttle.Reserve(server.Db, server.Throttle.Scopes(account, address, known));
        if (attempt is null)
        {
            // Rounds up so that the user is not told to return too early: 61 seconds reads as 2
            // minutes, and a wait of a few seconds as 1.
            var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
            throw new ApiException(ReplyCodes.TooManyAttempts,
                $"Too many failed sign-in attempts. Please try again in {minutes} minute{(minutes == 1 ? "" : "s")}.");
        }
        // True means wrong credentials and false means the digest matched. It stays null if
        // something else throws first, such as a database error, so that the attempt is not
        // reported as either.
        bool? failed = null;
        Account? row;
        try
        {
            row = FindAccount(ctx, account);
            if (row is null)
            {
                // Hashing work is spent on an unknown address too, and the error matches that of a
                // wrong password, so neither the time taken nor the text plainly shows which
                // accounts exist.
                PasswordHasher.Waste(digest, server.Options.PasswordHashIterations);
                failed = true;
                throw new ApiException(ReplyCodes.WrongCredentials, "The e-mail address or password is incorrect.");
            }
            if (!PasswordHasher.Verify(digest, row.Hash))
            {
                failed = true;
                server.Log($"sign-in refused for account {row.Id}: wrong password");
                throw new ApiException(ReplyCodes.WrongCredentials, "The e-mail address or password is incorrect.");
            }
            failed = false;
        }
        finally
        {
            // Runs on success and on every throw above, so a reserved attempt is not left
            // unsettled.
            server.Throttle.Resolve(server.Db, attempt, failed);
        }
        // Checked only after the password, so that a caller without it does not learn the
        // account's status. No session is created on this path.
        if (!row.Access)
            return ApiReply.Fail(ReplyCodes.NoAppAccess, "This account cannot use the Pelomar app. Please ask your school.",
                new JsonObject { ["pelomar"] = false });

        var limit = row.Limit ?? server.Options.DeviceLimit;
        string token;
        int replaced;
        using (server.Db.Engine.EnterWriter())
        using (var tx = ctx.Db.BeginTransaction())
        {
            // Revoking, counting and inserting happen under the account's lock in one transaction;
            // otherwise two sign-ins at once could both count a free slot and together exceed the
            // limit.
            server.Db.Engine.LockOwner(ctx.Db, tx, "account", row.Id);
            // A device signing in again (its last reply lost, or after a restart) gives up its own
            // earlier session instead of taking a second device slot.
            replaced = deviceId is null ? 0 : SessionStore.RevokeDevice(server, ctx.Db, row.Id, deviceId, tx);
            // Counted after the device's own session is revoked: with a limit of 2 and sessions on
            // this phone and a tablet, the count is 1 and the phone may sign in again. If the
            // limit still refuses, the transaction ends uncommitted and the phone's earlier
            // session stands.
            var active = SessionStore.ActiveCount(server, ctx.Db, row.Id, tx);
            if (active >= limit && !reset)
                throw new ApiException(ReplyCodes.DeviceLimitReached,
                    $"This account is already signed in on {active} device{(active == 1 ? "" : "s")}, the most allowed. Sign out the other devices to sign in here.");
            // Must come before Create, or the new session would be revoked with the others.
            if (reset) SessionStore.RevokeAll(server, ctx.Db, row.Id, tx);
            token = SessionStore.Create(server, ctx.Db, row.Id, address, tx, deviceId);
            tx.Commit();
        }
        // This device has now signed in to the account; from here on it keeps an allowance of its own.
        var issued = device is null ? SecretTokens.New() : null;
        // Remember opens a writer turn and transaction of its own on this connection, so it waits
        // until the block above has closed. The "key:" prefix matches what Presented builds when
        // the client sends the issued key back.
        KnownDevices.Remember(server, ctx.Db, row.Id, device ?? "key:" + issued);
        server.Log($"signed in account {row.Id}{(reset ? " (other devices signed out)" : "")}{(replaced > 0 ? " (the device's earlier session replaced)" : "")}");

        var data = new JsonObject
        {
            ["access_token"] = token,
            ["pelomar"] = true,
            ["user_type_id"] = row.Type,
            ["country_id"] = row.Country,
            ["user_id"] = row.Id,
            ["name"] = row.Name,
            ["email"] = account,
        };
        if (issued is not null) data[KnownDevices.KeyField] = issued;
        if (row.Type == ApiCaller.Parent)
        {
            // A parent account without a linked pupil gets 0 for the numbers and an empty name, as
            // set by FindAccount.
            data["student_id"] = row.Pupil;
            data["max_level"] = row.MaxLevel;
            data["student_name"] = row.PupilName;
            data["class_id"] = row.ClassId;
        }
        return ApiReply.Data(data);
    }

    private sealed record Account(int Id, int Type, string Name, string Hash, bool Access, int Country, int Pupil,
        int? Limit, int MaxLevel, int ClassId, string PupilName);

    /// <summary>
    /// The LEFT JOIN keeps accounts that have no pupil, such as staff. A null device limit stays
    /// null so that SignIn can fall back to the server's setting.
    /// </summary>
    private static Account? FindAccount(ActionContext ctx, string account) =>
        SchoolDatabase.QuerySingle(ctx.Db,
            """
            SELECT a.id, a.user_type_id, a.name, a.password_hash, a.pelomar_access, a.country_id, a.pupil_id,
                   a.device_limit, p.max_level, p.class_id, p.name AS pupil_name
            FROM accounts a LEFT JOIN pupils p ON p.id = a.pupil_id WHERE a.email = @e
            """,
            r => new Account(r.Int("id"), r.Int("user_type_id"), r.Text("name"), r.Text("password_hash"), r.Flag("pelomar_access"), r.Int("country_id"),
                (r.IntOrNull("pupil_id") ?? 0), r.IntOrNull("device_limit"), (r.IntOrNull("max_level") ?? 0),
                (r.IntOrNull("class_id") ?? 0), (r.TextOrNull("pupil_name") ?? "")), null, ("@e", account));

    /// <summary>
    /// Ends only the session that made the call; the account's other devices stay signed in.
    /// </summary>
    private static JsonObject Logout(ActionContext ctx)
    {
        SchoolDatabase.Exec(ctx.Db, "UPDATE sessions SET revoked_at = @n WHERE id = @id AND revoked_at IS NULL", null,
            ("@n", ctx.Server.UnixNow), ("@id", ctx.Caller.SessionId));
        return ApiReply.Code(20000, new JsonObject { ["en"] = "Signed out." });
    }

    private static JsonObject ChildMaxLevel(ActionContext ctx)
    {
        var studentId = ctx.Request.TopInt("id");
        ctx.RequireOwnChild(studentId);
        // Null becomes NotFound here, so the cast below always has a number.
        var level = SchoolDatabase.ScalarLong(ctx.Db, "SELECT max_level FROM pupils WHERE id = @p", null, ("@p", studentId))
            ?? throw new ApiException(ReplyCodes.NotFound, "There is no such student.");
        return ApiReply.Data((int)level);
    }
}
