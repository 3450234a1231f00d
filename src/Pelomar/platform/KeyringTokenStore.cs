/*
 * Wraps an MSAL extensions Storage as a store for one UTF-8 token. TryCreate is the only way to
 * get an instance, and it hands one out only after the storage has passed a persistence check.
 * After that, failures are logged and not thrown, so callers carry on without a stored token.
 */
using System.Text;
using Microsoft.Identity.Client.Extensions.Msal;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// Keeps the token in the operating system's secret store: the keyring (libsecret) on Linux,
/// the Keychain on macOS, a DPAPI-protected file on Windows.
/// </summary>
public sealed class KeyringTokenStore : ITokenStore
{
    private readonly Storage storage;

    private KeyringTokenStore(Storage storage) => this.storage = storage;

    /// <summary>A store backed by the OS secret store, or null when none answers here.</summary>
    public static KeyringTokenStore? TryCreate(string directory, string account = "default")
    {
        try
        {
            Directory.CreateDirectory(directory);
            // The account tells entries apart in the Linux keyring and the Keychain. The file name
            // is the same for every account, so there the directory has to differ.
            var props = new StorageCreationPropertiesBuilder("session.bin", directory)
                .WithLinuxKeyring("app.pelomar.session", MsalCacheHelper.LinuxKeyRingDefaultCollection, "Pelomar session",
                    new KeyValuePair<string, string>("app", "pelomar"), new KeyValuePair<string, string>("account", account))
                .WithMacKeyChain("app.pelomar.session", account)
                .Build();
            var storage = Storage.Create(props);
            // Throws when a trial write and read fails, which turns an unusable keyring into the
            // null result below.
            storage.VerifyPersistence();
            return new KeyringTokenStore(storage);
        }
        catch (Exception e)
        {
            Log.Info("No OS keyring available for the session token (" + e.GetType().Name + ")");
            return null;
        }
    }

    /// <summary>
    /// An empty string means either that nothing is stored or that the read failed; only the log
    /// tells them apart.
    /// </summary>
    public string Get()
    {
        try { return Encoding.UTF8.GetString(storage.ReadData() ?? []); }
        catch (Exception e)
        {
            Log.Warning("Session token could not be read from the keyring: " + e.GetType().Name);
            return "";
        }
    }

    /// <summary>
    /// Returns normally even when the write fails, so a caller cannot assume the token was kept.
    /// </summary>
    public void Set(string token)
    {
        try { storage.WriteData(Encoding.UTF8.GetBytes(token)); }
        catch (Exception e) { Log.Warning("Session token could not be stored in the keyring: " + e.GetType().Name); }
    }

    public void Clear()
    {
        try { storage.Clear(); }
        catch (Exception e) { Log.Warning("Session token could not be removed from the keyring: " + e.GetType().Name); }
    }
}
