using System.Net;
using System.Net.Sockets;
using Quillet.Desktop.Content;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Reader;

/// <summary>
/// The reader's own bundle server on a free loopback port, serving the packed sample books and answering the probe
/// as <c>quillet serve</c> does. Only the reader talks to it, so it is plain HTTP/1.1 over the socket rather than
/// ASP.NET Core, whose assemblies and compiled code cost the start screen about 15 MB resident. Connections are few
/// at once and each is dropped when it idles or stops reading, so nothing on the machine can hold it up.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>Connections served at once; more wait in the listen queue.</summary>
    public const int MaxConnections = 16;

    private readonly Socket listening;
    private readonly string folder;
    private readonly TimeSpan idle;
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim slots = new(MaxConnections);

    private EmbeddedServer(Socket listening, string folder, TimeSpan idle)
    {
        this.listening = listening;
        this.folder = Path.GetFullPath(folder);
        this.idle = idle;
        Address = $"http://127.0.0.1:{((IPEndPoint)listening.LocalEndPoint!).Port}/";
        _ = AcceptAsync();
    }

    /// <summary>The server's root, such as http://127.0.0.1:40123/.</summary>
    public string Address { get; }

    /// <param name="idleSeconds">How long a connection may wait for a request's head, or take to send a chunk of a file.</param>
    /// <exception cref="IOException">No loopback port can be listened on.</exception>
    public static EmbeddedServer Start(string folder, double idleSeconds = BundleServer.DefaultIdleSeconds)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"no port on 127.0.0.1 can be listened on: {e.Message}", e);
        }

        return new EmbeddedServer(socket, folder, TimeSpan.FromSeconds(idleSeconds));
    }

    /// <summary>Stops listening and drops the connections; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!stopping.IsCancellationRequested)
        {
            stopping.Cancel();
            listening.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                await slots.WaitAsync(stopping.Token).ConfigureAwait(false);
                var client = await listening.AcceptAsync(stopping.Token).ConfigureAwait(false);
                _ = ServeAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopped.
        }
        catch (SocketException e)
        {
            Log.Error("The embedded bundle server stopped listening", e);
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            await using var connection = new NetworkStream(client, ownsSocket: true);
            var reader = new RequestReader(connection);
            while (true)
            {
                using var waiting = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                waiting.CancelAfter(idle);
                RequestHead? request;
                try
                {
                    request = await reader.ReadAsync(waiting.Token).ConfigureAwait(false);
                }
                catch (InvalidDataException)
                {
                    // Idling is over: the answer has its own time.
                    waiting.CancelAfter(idle);
                    await FileAnswer.WriteRefusalAsync(connection, 400, "Bad Request", waiting.Token).ConfigureAwait(false);
                    await CloseAfterAnswerAsync(client, connection, waiting.Token).ConfigureAwait(false);
                    return;
                }

                if (request == null)
                {
                    return;
                }

                waiting.CancelAfter(idle);

                if (!await FileAnswer.WriteAsync(connection, request, folder, waiting, idle).ConfigureAwait(false))
                {
                    await CloseAfterAnswerAsync(client, connection, waiting.Token).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went, idled, stopped reading, or the server stopped: its connection ends here.
        }
        finally
        {
            slots.Release();
        }
    }

    // Closing with unread bytes from the client would reset the connection, which can discard the answer before the
    // client reads it: the server ends its side first and reads on until the client closes, for a bounded while.
    private static async Task CloseAfterAnswerAsync(Socket client, NetworkStream connection, CancellationToken waiting)
    {
        client.Shutdown(SocketShutdown.Send);
        var discarded = new byte[4096];
        for (var left = RequestHead.MaxBytes * 4; left > 0;)
        {
            var read = await connection.ReadAsync(discarded, waiting).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            left -= read;
        }
    }
}
