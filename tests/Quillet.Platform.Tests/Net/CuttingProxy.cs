using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillet.Testing;

/// <summary>
/// A TCP proxy on a free loopback port in front of a real server, that can close a connection once it has
/// passed a given number of answer bytes: a download dropped half way, at a byte the test chooses.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<long> cuts = new();
    private readonly Task accepting;
    private readonly int upstreamPort;

    public CuttingProxy(string upstreamBaseUrl)
    {
        upstreamPort = new Uri(upstreamBaseUrl).Port;
        listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        accepting = Accept();
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>The next connection is closed after this many bytes of answer, headers included; later ones pass whole.</summary>
    public void CutNextAfter(long bytes) => cuts.Enqueue(bytes);

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Relay(client, cuts.TryDequeue(out var cut) ? cut : long.MaxValue);
        }
    }

    private async Task Relay(TcpClient client, long budget)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token);
                _ = client.GetStream().CopyToAsync(upstream.GetStream(), stop.Token);
                await CopyAtMost(upstream.GetStream(), client.GetStream(), budget);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // Either side went away; the connection ends like any dropped one.
            }
        }
    }

    private async Task CopyAtMost(Stream from, Stream to, long budget)
    {
        var buffer = new byte[1 << 16];
        while (budget > 0)
        {
            var read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, budget)), stop.Token);
            if (read == 0)
            {
                return;
            }

            await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
            budget -= read;
        }
    }
}
