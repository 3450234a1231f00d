using System.Text.RegularExpressions;

namespace Pelomar.Net;

/// <summary>
/// What of a text may go to the log: no password, digest, token or signature (the values of
/// such JSON members, bearer credentials and the queries of web addresses are cut out), and
/// not too much of it.
/// </summary>
internal static class LogText
{
    /// <summary>The most of a reply the log shows.</summary>
    public const int ExcerptChars = 300;

    /// <summary>The longest log line.</summary>
    public const int LineChars = 4000;

    private static readonly Regex SecretMember = new(
        @"(""[^""]*(?:password|passwd|pwd|digest|token|secret|signature|hash|otp)[^""]*""\s*:\s*)(""(?:[^""\\]|\\.)*""|[^\s,}\]]+)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    private static readonly Regex Bearer = new(@"\b(Bearer|Basic)\s+[A-Za-z0-9._~+/=-]+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>The text cleaned of secrets and cut to at most <paramref name="max"/> characters.</summary>
    public static string Scrub(string text, int max = LineChars)
    {
        // Cut first: the patterns then never run over a runaway text.
        var longer = text.Length > max + 1000;
        var cut = longer ? text[..(max + 1000)] : text;
        try
        {
            cut = SecretMember.Replace(cut, "$1\"…\"");
            cut = Bearer.Replace(cut, "$1 …");
        }
        catch (RegexMatchTimeoutException) { return "(text that could not be checked for secrets, not logged)"; }
        cut = HttpTransport.WithoutUrlQueries(cut);
        return longer || cut.Length > max ? cut[..Math.Min(max, cut.Length)] + $"… ({text.Length} characters in all)" : cut;
    }

    /// <summary>A short excerpt of a reply for the log.</summary>
    public static string Excerpt(string text) => Scrub(text, ExcerptChars);
}
