/*
 * Exercises the preference store and the token store against real files in a temporary folder.
 * Persistence is checked by opening a second store on the same path, so values must have reached
 * the disk and not just memory. The token tests look at the files themselves, for who may read
 * them and for copies of the token left where it should not be.
 */
using Pelomar.Core;
using Pelomar.Engine;
using Pelomar.Platform;

namespace Pelomar.Tests.Core;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder of its own and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pelomar-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_survive_a_reload_and_delete_all_empties_the_store()
    {
        var path = Path.Combine(dir, "prefs.json");
        var p = new FilePreferences(path, TimeProvider.System);
        p.SetInt("user_type_id", 5);
        p.SetString("worksheet_12", "{\"version\":3}");

        var again = new FilePreferences(path, TimeProvider.System);
        Assert.Equal(5, again.GetInt("user_type_id"));
        Assert.Equal("{\"version\":3}", again.GetString("worksheet_12"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        // The key exists but holds a number; reading it as a string gives the empty string, not
        // "5".
        Assert.Equal("", again.GetString("user_type_id"));

        again.DeleteAll();
        Assert.False(new FilePreferences(path, TimeProvider.System).HasKey("user_type_id"));
        // Saving must leave no temporary file beside the store.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"user_type_id\": 5,")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_file_is_set_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var log = new MemoryLogSink();
        Log.UseOwnSinks(log);
        {
            var path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, content);
            // The file set aside is named by the app's clock, not the machine's.
            var p = new FilePreferences(path, new Pelomar.Tests.Drawing.ManualTime { Wall = new DateTimeOffset(2026, 3, 1, 15, 4, 5, TimeSpan.Zero) });
            Assert.False(p.HasKey("user_type_id"));
            Assert.Equal([path + ".corrupt-20260301150405"], Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("starts signed out"));
            // The store must still save after setting the bad file aside, at the path that file
            // had.
            p.SetInt("x", 1);
            Assert.Equal(1, new FilePreferences(path, TimeProvider.System).GetInt("x"));
        }

    }

    [Fact]
    public void The_token_file_is_owner_only_and_kept_apart_from_the_preferences()
    {
        var app = new AppServices();
        app.UseDataDirectory(dir, tryKeyring: false);
        app.TokenStore.Set("secret-token-value");
        app.Preferences.SetInt("user_type_id", 4);

        Assert.Equal("secret-token-value", app.TokenStore.Get());
        Assert.DoesNotContain("secret-token-value", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        var tokenFile = Path.Combine(dir, "secure", "session");
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        app.TokenStore.Clear();
        Assert.Equal("", app.TokenStore.Get());
    }

    [Fact]
    public void A_token_that_cannot_be_stored_leaves_no_copy_behind()
    {
        var secure = Path.Combine(dir, "secure");
        var store = new OwnerOnlyFileTokenStore(Path.Combine(secure, "session"));
        // A folder at the token's own path makes the write fail, so it must be there before Set is
        // called. Set must not throw.
        Directory.CreateDirectory(Path.Combine(secure, "session")); // something in the token file's way
        store.Set("secret-token-value");
        Assert.Equal("", store.Get());
        // The files beside the blocked path are searched too, since a half-finished save could
        // leave the token there under another name.
        Assert.DoesNotContain(Directory.GetFiles(secure), f => File.ReadAllText(f).Contains("secret-token-value"));
    }
}
