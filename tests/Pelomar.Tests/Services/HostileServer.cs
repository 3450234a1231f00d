using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelomar.Tests.Services;

/// <summary>
/// A loopback HTTP/1.1 server on a bare socket that answers badly on purpose: text where an
/// image belongs, a redirect loop, bodies far too large (generated as they are sent, never
/// held) and bodies that trickle. It counts the body bytes the socket accepted, so a test can
/// tell a client that stopped reading from one that took everything.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    public const long Huge = 200L * 1024 * 1024;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[] image;
    private readonly Task accepting;
    private long sent;

    private HostileServer(byte[] image)
    {
        this.image = image;
        listener.Start();
        Base = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = Task.Run(AcceptLoop);
    }

    public Uri Base { get; }

    /// <summary>Body bytes written to clients so far.</summary>
    public long Sent => Interlocked.Read(ref sent);

    public string Url(string path) => new Uri(Base, path).ToString();

    public static Task<HostileServer> StartAsync(byte[] image) => Task.FromResult(new HostileServer(image));

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequest(stream);
            switch (path)
            {
                case "/image.png": await Reply(stream, "200 OK", "image/png", image); break;
                case "/text": await Reply(stream, "200 OK", "text/plain", "not a picture"u8.ToArray()); break;
                case "/loop": await Head(stream, "302 Found", null, 0, "Location: /loop\r\n"); break;
                case "/huge": await Flood(stream, "image/png", image, declareLength: true); break;
                case "/huge-chunked": await Flood(stream, "image/png", image, declareLength: false); break;
                case "/huge-json": await Flood(stream, "application/json", "{\"data\":[\""u8.ToArray(), declareLength: false); break;
                case "/trickle": await Trickle(stream); break;
                default: await Reply(stream, "404 Not Found", "text/plain", "no"u8.ToArray()); break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { /* the client gave up */ }
    }

    /// <summary>Reads the request line and headers, and the body when one is announced; returns the path.</summary>
    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0 || head.Count > 16384) throw new IOException("no request");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop.Token);
        return lines[0].Split(' ')[1];
    }

    private async Task Head(NetworkStream stream, string status, string? type, long? length, string extra = "")
    {
        var text = $"HTTP/1.1 {status}\r\n" + (type == null ? "" : $"Content-Type: {type}\r\n")
            + (length is { } n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n") + extra + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
    }

    private async Task Reply(NetworkStream stream, string status, string type, byte[] body)
    {
        await Head(stream, status, type, body.Length);
        await stream.WriteAsync(body, stop.Token);
        Interlocked.Add(ref sent, body.Length);
    }

    /// <summary>The head bytes, then filler up to 200 MB, written block by block from one reused buffer.</summary>
    private async Task Flood(NetworkStream stream, string type, byte[] first, bool declareLength)
    {
        await Head(stream, "200 OK", type, declareLength ? Huge : null);
        var block = new byte[64 * 1024];
        first.AsSpan(0, Math.Min(first.Length, block.Length)).CopyTo(block);
        var chunkHead = Encoding.ASCII.GetBytes($"{block.Length:x}\r\n");
        for (long done = 0; done < Huge; done += block.Length)
        {
            if (!declareLength) await stream.WriteAsync(chunkHead, stop.Token);
            await stream.WriteAsync(block, stop.Token);
            if (!declareLength) await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
            Interlocked.Add(ref sent, block.Length);
            if (done == 0) block.AsSpan().Fill((byte)'a');
        }
        if (!declareLength) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop.Token);
    }

    /// <summary>A byte every 50 ms for at most a minute: the body keeps moving but never ends.</summary>
    private async Task Trickle(NetworkStream stream)
    {
        await Head(stream, "200 OK", "application/json", 100000);
        await stream.WriteAsync("{\"data\":\""u8.ToArray(), stop.Token);
        for (var i = 0; i < 1200; i++)
        {
            await Task.Delay(50, stop.Token);
            await stream.WriteAsync("x"u8.ToArray(), stop.Token);
            Interlocked.Increment(ref sent);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try { await accepting; } catch { /* stopping */ }
        stop.Dispose();
    }
}
