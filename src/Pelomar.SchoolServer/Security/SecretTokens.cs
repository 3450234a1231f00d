using System.Security.Cryptography;
using System.Text;

namespace Pelomar.SchoolServer.Security;

/// <summary>
/// Bearer secrets (session tokens, QR login tokens, portal cookies, reset links): 256 random bits
/// handed out once, and kept on the server only as their SHA-256.
/// </summary>
internal static class SecretTokens
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A random blob name: 128 bits in hex plus the extension.</summary>
    public static string NewFileName(string extension) =>
        Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + extension;
}
