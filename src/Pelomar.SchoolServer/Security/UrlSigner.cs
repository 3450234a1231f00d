using System.Security.Cryptography;
using System.Text;

namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Signs and checks the file URLs the server hands out: an HMAC-SHA256 over the method, blob
/// name, expiry and size cap, keyed with a per-install secret kept in the data folder.
/// </summary>
internal sealed class UrlSigner
{
    private readonly byte[] key;

    public UrlSigner(byte[] key) => this.key = key;

    /// <summary>
    /// The key all nodes share, from the setting; without one, a single server's own key from the
    /// data folder. Several nodes each making their own key would refuse each other's links.
    /// </summary>
    public static UrlSigner FromSettings(string? secret, bool sharedDatabase, string dataDirectory)
    {
        if (!string.IsNullOrWhiteSpace(secret)) return new UrlSigner(Parse(secret.Trim()));
        if (sharedDatabase)
            throw new ArgumentException("A shared database needs the signing secret set, the same on every node (--signing-secret-file or PELOMAR_SIGNING_SECRET).");
        return LoadOrCreate(dataDirectory);
    }

    private static byte[] Parse(string secret)
    {
        byte[]? key = null;
        if (secret.Length % 2 == 0 && secret.All(char.IsAsciiHexDigit)) key = Convert.FromHexString(secret);
        else
        {
            var buffer = new byte[secret.Length];
            if (Convert.TryFromBase64String(secret, buffer, out var written)) key = buffer[..written];
        }
        if (key is null || key.Length < 32) throw new ArgumentException("The signing secret must be hex or base64 of at least 32 bytes.");
        return key;
    }

    public static UrlSigner LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, "install-secret.key");
        if (File.Exists(path))
        {
            var existing = Convert.FromHexString(File.ReadAllText(path).Trim());
            if (existing.Length >= 32) return new UrlSigner(existing);
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        Files.AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(Convert.ToHexStringLower(fresh)));
        return new UrlSigner(fresh);
    }

    /// <summary>A fingerprint of the key (an HMAC of a fixed text: it tells keys apart and reveals nothing of them).</summary>
    public string Fingerprint => Convert.ToHexStringLower(HMACSHA256.HashData(key, "pelomar signing secret fingerprint"u8));

    public string Sign(string method, string name, long expires, long maxSize)
    {
        var text = $"{method}\n{name}\n{expires}\n{maxSize}";
        return Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));
    }

    public bool Verify(string method, string name, long expires, long maxSize, string? signature)
    {
        if (string.IsNullOrEmpty(signature)) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(method, name, expires, maxSize));
        var given = Encoding.ASCII.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
