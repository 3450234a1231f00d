/*
 * Compares the constants of ActionKeys, read by reflection, with the entries of ActionCatalog, so
 * a key or action added on one side alone fails. A second test ties the get_ prefix to read
 * access.
 */
using System.Reflection;
using Pelomar.Protocol;
using Pelomar.SchoolServer.Actions;
using Pelomar.SchoolServer.Api;

namespace Pelomar.SchoolServer.Tests;

/// <summary>The action keys the app sends and the actions the server files are the same set, each key once.</summary>
public sealed class ActionKeyTests
{
    [Fact]
    public void Every_key_has_one_action_and_every_action_a_key()
    {
        // GetRawConstantValue works on constants only, so a public static field of another kind in
        // ActionKeys would throw here. Both lists are sorted because declaration order does not
        // matter.
        var keys = typeof(ActionKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!).Order().ToArray();
        var actions = ActionCatalog.All().Select(a => a.Key).Order().ToArray();
        Assert.Equal(keys, actions);
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }

    [Fact]
    public void Actions_named_get_only_read_but_the_upload_entries_which_grant_an_upload()
    {
        var writingGets = new[] { ActionKeys.GetWorksheetFileUploadEntry, ActionKeys.GetVoiceNoteUploadEntry };
        Assert.All(ActionCatalog.All().Where(a => a.Key.StartsWith("get_", StringComparison.Ordinal)),
            a => Assert.Equal((a.Key, writingGets.Contains(a.Key) ? ActionAccess.Writes : ActionAccess.Reads), (a.Key, a.Access)));
    }
}
