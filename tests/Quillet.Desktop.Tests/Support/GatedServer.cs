using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillet.Desktop.Tests.Support;

/// <summary>
/// A loopback HTTP server of one file that answers each GET only once its gate opens, and tells when a
/// client gave up on its request before the answer came.
/// </summary>
internal sealed class GatedServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<byte[]> body;
    private readonly TaskCompletionSource gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource abandoned = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();

    /// <param name="body">Read when a request comes, so the file may be written after the server starts.</param>
    public GatedServer(Func<byte[]> body)
    {
        this.body = body;
        listener.Start();
        _ = Accept();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/book";

    /// <summary>Connections the server took.</summary>
    public int Requests { get; private set; }

    /// <summary>Requests whose whole head arrived; a request cancelled while its connection was still opening never sends one.</summary>
    public int Heads { get; private set; }

    /// <summary>Completes when a client closed its connection while its answer was held back.</summary>
    public Task Abandoned => abandoned.Task;

    public void Open() => gate.TrySetResult();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        gate.TrySetResult();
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

            Requests++;
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new byte[4096];
                var read = 0;
                while (!Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var more = await stream.ReadAsync(head.AsMemory(read), stop.Token);
                    if (more == 0)
                    {
                        // Gone before the whole request came: given up on all the same.
                        abandoned.TrySetResult();
                        return;
                    }

                    read += more;
                }

                Heads++;

                // A read that ends while the gate is shut is the client going away.
                var closed = stream.ReadAsync(new byte[1], stop.Token).AsTask();
                if (await Task.WhenAny(gate.Task, closed) == closed)
                {
                    abandoned.TrySetResult();
                    return;
                }

                var file = body();
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {file.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                await stream.WriteAsync(file, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client or the test went away.
            }
        }
    }
}
