/*
 * Feeds a client fixed bytes over loopback, so that malformed answers can be tested too. The
 * constructor starts listening and launches the accept loop, which serves one connection at a time
 * until Dispose cancels it.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillet.Desktop.Tests.Support;

/// <summary>A loopback server that answers every request with the same bytes, whatever HTTP allows.</summary>
internal sealed class RawAnswerServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] answer;
    private readonly CancellationTokenSource stop = new();

    public RawAnswerServer(byte[] answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Accept();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        // Cancelling comes first: the loop returns only if it sees the cancellation when its
        // pending call fails.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Disposed at the end of each turn, which closes the connection after the answer
                // even if the bytes promise more.
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                // The request's head is read, not parsed: every request gets the one answer.
                _ = await stream.ReadAsync(new byte[8192], stop.Token);
                await stream.WriteAsync(answer, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
                // A client that breaks off ends only its own turn; the loop goes on to the next
                // connection.
                if (stop.IsCancellationRequested)
                {
                    return;
                }
            }
        }
    }
}
