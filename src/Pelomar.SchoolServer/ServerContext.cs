using Pelomar.SchoolServer.Files;
using Pelomar.SchoolServer.Security;
using Pelomar.SchoolServer.Storage;

namespace Pelomar.SchoolServer;

/// <summary>The parts of one running server that every endpoint shares.</summary>
internal sealed class ServerContext
{
    /// <param name="hashing">The lane of password work, shared by every school one process serves; null makes one of its own.</param>
    public ServerContext(SchoolServerOptions options, SchoolDatabase db, UrlSigner signer, BlobStore blobs, HashingLane? hashing = null)
    {
        Options = options;
        Db = db;
        Signer = signer;
        Blobs = blobs;
        Throttle = new SignInThrottle(options);
        Hashing = hashing ?? new HashingLane(options.PasswordHashConcurrency ?? HashingLane.DefaultConcurrency);
        Thumbnails = new Files.Thumbnails(this);
    }

    public SchoolServerOptions Options { get; }
    public SchoolDatabase Db { get; }
    public UrlSigner Signer { get; }
    public BlobStore Blobs { get; }
    public SignInThrottle Throttle { get; }
    public HashingLane Hashing { get; }
    public Files.Thumbnails Thumbnails { get; }
    /// <summary>The portal's signed links of the current window, made once each.</summary>
    public Actions.RelativeLinks Links { get; } = new();

    private long sweeps;

    /// <summary>Sweep runs this server has finished without a failure (or skipped while another node swept) since it started.</summary>
    public long Sweeps => Interlocked.Read(ref sweeps);

    public void SweepRan() => Interlocked.Increment(ref sweeps);

    private long digestStarted = long.MinValue;

    /// <summary>By the server's clock, when the last run of the families' daily mail that has finished (sent or not) began; null before the first.</summary>
    public DateTimeOffset? DigestRanAt => Interlocked.Read(ref digestStarted) is var t && t == long.MinValue ? null : new DateTimeOffset(t, TimeSpan.Zero);

    public void DigestRan(DateTimeOffset started) => Interlocked.Exchange(ref digestStarted, started.UtcTicks);

    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long UnixNow => Now.ToUnixTimeSeconds();

    /// <summary>Today in the server's own time zone (attendance is taken for the school's day).</summary>
    public DateOnly Today => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(Now, Options.Clock.LocalTimeZone).DateTime);

    /// <summary>
    /// Writes a line to the server's log. Text from elsewhere (an exception's message, a mail
    /// service's error) may quote a link: its query, where signatures and tokens travel, is cut.
    /// </summary>
    public void Log(string line) => Options.Log?.Invoke(LinkQueries.Replace(line, "$1?…"));

    private static readonly System.Text.RegularExpressions.Regex LinkQueries =
        new(@"(https?://[^\s?#""']*)\?[^\s""']*", System.Text.RegularExpressions.RegexOptions.Compiled);
}
