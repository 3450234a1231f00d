using System.Globalization;
using System.Text;
using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Portal;

/// <summary>
/// Writes each outgoing mail as one owner-only .eml file into a spool folder, for the install's
/// mail system (a cron job with sendmail, an MTA's pickup folder) to send. A file appears whole
/// or not at all: it is written under a temporary name and renamed.
/// </summary>
internal static partial class MailSpool
{
    /// <summary>
    /// One plain address, local@domain, and nothing a mail header would read as more: no comma or
    /// semicolon (a second recipient), no line break (a second header), no space, angle bracket,
    /// quote, parenthesis or backslash. Letters of any script are allowed on both sides.
    /// </summary>
    public static bool IsSingleAddress(string address) => address.Length <= 254 && SingleAddress().IsMatch(address);

    [System.Text.RegularExpressions.GeneratedRegex("""^[^\s\p{C},;:<>()\[\]\\"@]+@[^\s\p{C},;:<>()\[\]\\"@.]+(\.[^\s\p{C},;:<>()\[\]\\"@.]+)+$""")]
    private static partial System.Text.RegularExpressions.Regex SingleAddress();

    public static void WriteResetMail(string folder, string to, Uri link, DateTimeOffset now) =>
        Write(folder, to, "Reset your Pelomar password", link.Host, now,
            "Someone asked to reset the password of the Pelomar account that uses this address.\r\n\r\n"
            + "To choose a new password, open this link within one hour:\r\n"
            + link.AbsoluteUri + "\r\n\r\n"
            + "If you did not ask for this, you can ignore this mail; your password stays as it is.\r\n");

    /// <summary>A header's text on one line: control characters go, and text beyond ASCII (a child's name in Chinese) is sent as UTF-8 words.</summary>
    private static string HeaderText(string text)
    {
        var line = new string(text.Where(c => !char.IsControl(c)).ToArray());
        return line.All(c => c < 128) ? line : "=?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes(line)) + "?=";
    }

    /// <summary>Writes one plain-text mail (lines ending in CRLF) to <paramref name="to"/>, sent from the school server at <paramref name="host"/>.</summary>
    public static void Write(string folder, string to, string subject, string host, DateTimeOffset now, string text)
    {
        if (!IsSingleAddress(to)) throw new ArgumentException("a mail address is not one plain address", nameof(to));
        OwnerOnly.CreateFolder(folder);
        var id = SecretTokens.NewFileName("");
        var message = new StringBuilder()
            .Append("From: Pelomar school server <no-reply@").Append(host).Append(">\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(HeaderText(subject)).Append("\r\n")
            .Append("Date: ").Append(now.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Message-ID: <").Append(id).Append('@').Append(host).Append(">\r\n")
            .Append("MIME-Version: 1.0\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(text)
            .ToString();
        var name = now.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture) + "-" + id;
        Files.AtomicFile.Write(Path.Combine(folder, name + ".eml"), Encoding.UTF8.GetBytes(message));
    }
}
