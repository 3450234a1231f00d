using System.Net;
using System.Net.Sockets;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// A TCP relay on a loopback port in front of another address, which a test can cut (every
/// connection closed, new ones refused) and open again on the same port: a database or store
/// that drops off the network and comes back.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    private readonly IPEndPoint target;
    private readonly List<TcpClient> open = [];
    private TcpListener listener;
    private Task accepting = Task.CompletedTask;

    public TcpRelay(string host, int port)
    {
        target = new IPEndPoint(IPAddress.Parse(host), port);
        listener = new TcpListener(IPAddress.Loopback, 0);
        Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    private void Start()
    {
        listener.Start();
        var current = listener;
        accepting = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                // A listener stopped between two accepts says "not listening" instead.
                try { client = await current.AcceptTcpClientAsync(); }
                catch (Exception error) when (error is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                var upstream = new TcpClient();
                try { await upstream.ConnectAsync(target); }
                catch (SocketException) { client.Dispose(); upstream.Dispose(); continue; }
                lock (open) open.AddRange([client, upstream]);
                _ = Pump(client, upstream);
                _ = Pump(upstream, client);
            }
        });
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException) { }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>Closes every connection and refuses new ones.</summary>
    public async Task Cut()
    {
        listener.Stop();
        await accepting;
        lock (open)
        {
            foreach (var client in open) client.Dispose();
            open.Clear();
        }
    }

    /// <summary>Takes connections again on the same port.</summary>
    public void Resume()
    {
        listener = new TcpListener(IPAddress.Loopback, Port);
        Start();
    }

    public async ValueTask DisposeAsync() => await Cut();
}
