using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Pelomar;

/// <summary>
/// The one HttpClient of the application and the off-main-thread half of every exchange: it
/// sends a request, buffers the whole body and reports the outcome as a plain record. Nothing
/// here touches scene objects; callers await the result and resume on the main thread.
/// </summary>
internal static class HttpTransport
{
    private static readonly object Gate = new();
    private static TimeSpan exchangeTimeout = TimeSpan.FromMinutes(2);
    private static HttpMessageHandler handler = CreateDefaultHandler();
    private static HttpClient client = NewClient(handler);

    /// <summary>The handler under the shared client; tests replace it with a scripted one.</summary>
    internal static HttpMessageHandler Handler
    {
        get { lock (Gate) return handler; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                handler = value;
                client = NewClient(value);
            }
        }
    }

    internal static HttpClient Client
    {
        get { lock (Gate) return client; }
    }

    /// <summary>Goes back to the real network handler.</summary>
    internal static void UseDefaultHandler() => Handler = CreateDefaultHandler();

    private static HttpMessageHandler CreateDefaultHandler() => new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Pooled connections are renewed now and then so a changed DNS entry is picked up.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // A server that never answers the connection attempt is reported instead of waited for forever.
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// The longest the server may keep an exchange waiting: for the reply's headers, and again for
    /// each block of its body. Without a limit a request that hangs would keep its caller (a
    /// screen with its button disabled) waiting for good; past it the exchange is a network
    /// failure and the caller gets its one callback. Replies and pages are small, so this is far
    /// beyond any working exchange.
    /// </summary>
    internal static TimeSpan ExchangeTimeout
    {
        get { lock (Gate) return exchangeTimeout; }
        set
        {
            lock (Gate)
            {
                exchangeTimeout = value;
                client = NewClient(handler);
            }
        }
    }

    private static HttpClient NewClient(HttpMessageHandler h) => new(h, disposeHandler: false) { Timeout = exchangeTimeout };

    /// <summary>
    /// Sends the request and reads the whole body. Never throws: a failure at the network level
    /// (connection, name, TLS, a reset in the middle of the body, a malformed URL) comes back
    /// as <see cref="TransferResult.NetworkError"/>.
    /// </summary>
    internal static async Task<TransferResult> SendAsync(Func<HttpRequestMessage> build, TransferProgress? progress = null)
    {
        // The client's own time-out ends when the headers have arrived. This limit also covers
        // the body: it starts again with every block received, so a slow download that keeps
        // moving finishes, while a server that stalls mid-body cannot hold the caller forever.
        var timeout = ExchangeTimeout;
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = build();
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var body = length is > 0 and < int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                limit.CancelAfter(timeout);
                body.Write(buffer, 0, read);
                progress?.Report(body.Length, length);
            }
            if (length is { } expected && body.Length != expected)
                throw new IOException($"The connection closed after {body.Length} of {expected} bytes.");
            progress?.Finish();
            return new TransferResult((int)response.StatusCode, response.ReasonPhrase, body.ToArray(),
                response.Content.Headers.ContentType, null);
        }
        catch (Exception e)
        {
            progress?.Fail();
            var error = limit.IsCancellationRequested
                ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The server sent nothing for {timeout.TotalSeconds:0.###} s; the exchange was given up.")
                : Describe(e);
            return new TransferResult(0, null, null, null, error);
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e.GetBaseException();
        return ReferenceEquals(inner, e) || inner.Message == e.Message ? e.Message : e.Message + " " + inner.Message;
    }

    private static readonly System.Text.RegularExpressions.Regex UrlQuery = new(@"(https?://[^\s""'?#]+)[?#][^\s""']*",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>
    /// The text with the query of every web address cut off: file addresses carry their access
    /// signature there, and the log must not hand out working links.
    /// </summary>
    internal static string WithoutUrlQueries(string text)
    {
        try { return UrlQuery.Replace(text, "$1?…"); }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { return "(text with addresses, not logged)"; }
    }

    /// <summary>The encoding that a Content-Type's charset names, UTF-8 when it names none or one this platform lacks.</summary>
    internal static Encoding EncodingOf(MediaTypeHeaderValue? type)
    {
        var name = type?.CharSet?.Trim().Trim('"');
        if (string.IsNullOrEmpty(name)) return new UTF8Encoding(false);
        try { return Encoding.GetEncoding(name); }
        catch (ArgumentException) { return new UTF8Encoding(false); }
    }
}

/// <summary>Outcome of one HTTP exchange: the status and body, or the network-level error text.</summary>
internal sealed record TransferResult(int Status, string? Reason, byte[]? Body, MediaTypeHeaderValue? ContentType, string? NetworkError)
{
    public bool IsNetworkFailure => NetworkError != null;

    /// <summary>The error text of a failed transfer (network failure or HTTP error status), or null.</summary>
    public string? ErrorText => NetworkError ?? (Status >= 400 ? $"HTTP/1.1 {Status} {Reason}".TrimEnd() : null);
}
