using System.Net;
using System.Net.Sockets;

namespace Orvanta.Server.Tests;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a database, so a test can take the database away from a node (every
/// connection cut, new ones refused) and give it back on the same port.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly IPEndPoint target;
    private readonly List<TcpClient> open = [];
    private TcpListener? listener;
    private CancellationTokenSource? running;
    private Task? accepting;

    public LoopbackProxy(string host, int port)
    {
        target = new IPEndPoint(IPAddress.Parse(host == "localhost" ? "127.0.0.1" : host), port);
        if (!IPAddress.IsLoopback(target.Address)) throw new ArgumentException("The relay forwards to loopback only.", nameof(host));
        Start();
    }

    public int Port { get; private set; }

    /// <summary>Listens again (on the same port once it had one).</summary>
    public void Start()
    {
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        running = new CancellationTokenSource();
        accepting = Accept(listener, running.Token);
    }

    /// <summary>Stops listening and cuts every relayed connection.</summary>
    public async Task StopAsync()
    {
        running?.Cancel();
        listener?.Stop();
        if (accepting != null) await accepting;
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    private async Task Accept(TcpListener l, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await l.AcceptTcpClientAsync(stop);
                var server = new TcpClient();
                await server.ConnectAsync(target, stop);
                lock (open) { open.Add(client); open.Add(server); }
                _ = Pipe(client, server, stop);
                _ = Pipe(server, client, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // stopped
        }
    }

    private static async Task Pipe(TcpClient from, TcpClient to, CancellationToken stop)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream(), stop);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // the other side went away, or the relay was stopped
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
