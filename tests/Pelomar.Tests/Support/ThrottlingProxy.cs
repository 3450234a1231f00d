using System.Net;
using System.Net.Sockets;

namespace Pelomar.Tests.Support;

/// <summary>
/// A TCP proxy in front of a real server that carries what the app sends at a set number of
/// bytes a second (or not at all while stalled), like a slow school link; replies pass at full
/// speed. Its small receive buffer keeps the bytes the kernel holds close to what has passed.
/// </summary>
public sealed class ThrottlingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    private long bytesPerSecond;
    private long carried;
    private long stallAt = long.MaxValue;

    public ThrottlingProxy(Uri target, long bytesPerSecond)
    {
        this.target = target;
        this.bytesPerSecond = bytesPerSecond;
        listener.Server.ReceiveBufferSize = 4096;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The address to use instead of the server's: same scheme and path, the proxy's port.</summary>
    public Uri Address => new UriBuilder(target) { Port = ((IPEndPoint)listener.LocalEndpoint).Port }.Uri;

    /// <summary>Bytes a second carried towards the server; 0 stalls the link (connections stay open).</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref bytesPerSecond);
        set
        {
            Interlocked.Exchange(ref stallAt, long.MaxValue);
            Interlocked.Exchange(ref bytesPerSecond, value);
        }
    }

    /// <summary>Lets this many more bytes through, then stalls the link (until <see cref="BytesPerSecond"/> is set again).</summary>
    public void StallAfter(long bytes) => Interlocked.Exchange(ref stallAt, Carried + bytes);

    /// <summary>Bytes carried towards the server so far.</summary>
    public long Carried => Interlocked.Read(ref carried);

    /// <summary>Raised (on a worker) whenever bytes were carried towards the server.</summary>
    public event Action? Moved;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            var server = new TcpClient { NoDelay = true };
            lock (open) { open.Add(client); open.Add(server); }
            _ = Task.Run(async () =>
            {
                try
                {
                    await server.ConnectAsync(target.Host, target.Port, stop.Token);
                    using var both = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    var up = Throttled(client.GetStream(), server.GetStream(), both.Token);
                    var down = client.GetStream() is var c ? server.GetStream().CopyToAsync(c, both.Token) : Task.CompletedTask;
                    await Task.WhenAny(up, down);
                    both.Cancel();
                }
                catch { /* a closed side ends the pair */ }
                finally
                {
                    client.Dispose();
                    server.Dispose();
                }
            });
        }
    }

    private async Task Throttled(NetworkStream from, NetworkStream to, CancellationToken token)
    {
        var buffer = new byte[256];
        while (true)
        {
            var rate = Carried >= Interlocked.Read(ref stallAt) ? 0 : BytesPerSecond;
            if (rate <= 0)
            {
                // Stalled: nothing is read, so the sender's window fills and its bytes stop leaving.
                await Task.Delay(20, token);
                continue;
            }
            var room = Math.Min(Math.Clamp(rate / 20, 1, buffer.Length), Interlocked.Read(ref stallAt) - Carried);
            var n = await from.ReadAsync(buffer.AsMemory(0, (int)room), token);
            if (n == 0) return;
            await to.WriteAsync(buffer.AsMemory(0, n), token);
            Interlocked.Add(ref carried, n);
            Moved?.Invoke();
            await Task.Delay(TimeSpan.FromSeconds((double)n / rate), token);
        }
    }

    /// <summary>Closes every connection under way, as a link that drops does.</summary>
    public void DropConnections()
    {
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Dispose();
    }
}
