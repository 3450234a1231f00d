using System.Security.Cryptography;
using System.Text;

namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Stores what the app sends as a password (the MD5 hex digest of it) only as a salted
/// PBKDF2-SHA256 hash; each stored value carries its own round count so the setting can change.
/// </summary>
internal static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";

    public static string Hash(string digest, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Derive(digest, salt, iterations);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string digest, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        return CryptographicOperations.FixedTimeEquals(Derive(digest, salt, iterations), expected);
    }

    /// <summary>Spends the same work as a real check, so unknown accounts answer no faster.</summary>
    public static void Waste(string digest, int iterations) => Derive(digest, new byte[16], iterations);

    /// <summary>The digest the app sends: lowercase hex MD5 of the UTF-8 password.</summary>
    public static string Md5Hex(string password) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    private static byte[] Derive(string digest, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(digest), salt, iterations, HashAlgorithmName.SHA256, 32);
}
