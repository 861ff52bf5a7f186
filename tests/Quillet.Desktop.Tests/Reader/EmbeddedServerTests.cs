/*
 * Runs the tests inherited from BundleServerTests against EmbeddedServer, which StartAsync
 * supplies, and adds tests that speak to it over bare sockets. Bare sockets allow requests that an
 * ordinary HTTP client would not send, such as broken heads or two requests in one write. Each of
 * these tests reads until the server closes the connection, so what it checks is the whole of what
 * was answered.
 */
using System.Net.Sockets;
using System.Text;
using Quillet.Desktop.Reader;
using Quillet.Desktop.Tests.Content;

namespace Quillet.Desktop.Tests.Reader;

public sealed class EmbeddedServerTests : BundleServerTests
{
    // Short, so the silent client is dropped soon; each answer gets this long again once its request is read.
    private const double IdleSeconds = 2;

    /// <summary>
    /// The base class wants an IAsyncDisposable, so the server is wrapped in Stopping, which
    /// disposes it synchronously.
    /// </summary>
    protected override Task<(IAsyncDisposable Server, string Address)> StartAsync(string folder)
    {
        var server = EmbeddedServer.Start(folder, IdleSeconds);
        return Task.FromResult<(IAsyncDisposable, string)>((new Stopping(server), server.Address));
    }

    /// <summary>
    /// The first row sends two requests at once and only the second asks to close, so both must be
    /// answered on one connection. The last row carries a four-byte body, which must not be taken
    /// for a second request and answered.
    /// </summary>
    [Theory]
    [InlineData("GET /book1 HTTP/1.1\r\nHost: x\r\n\r\nGET / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", "HTTP/1.1 200 OK", 2)]
    [InlineData("GET / HTTP/1.0\r\n\r\n", "HTTP/1.1 200 OK", 1)]
    [InlineData("POST / HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", "HTTP/1.1 405 Method Not Allowed", 1)]
    [InlineData("GET / HTTP/2.0\r\n\r\n", "HTTP/1.1 400 Bad Request", 1)]
    [InlineData("GET /\r\n\r\n", "HTTP/1.1 400 Bad Request", 1)]
    [InlineData("GET / HTTP/1.1\r\nHost x\r\n\r\n", "HTTP/1.1 400 Bad Request", 1)]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\n folded\r\n\r\n", "HTTP/1.1 400 Bad Request", 1)]
    [InlineData("GET / HTTP/1.1\r\nHost: x\r\nContent-Length: 4\r\n\r\nbody", "HTTP/1.1 200 OK", 1)]
    public async Task Requests_sent_ahead_are_answered_in_turn_and_a_malformed_one_is_refused_and_closed(string sent, string status, int answers)
    {
        using var socket = await ConnectAsync();
        await socket.SendAsync(Encoding.ASCII.GetBytes(sent));

        var received = await ReadUntilClosedAsync(socket);

        Assert.StartsWith(status, received, StringComparison.Ordinal);
        // Split gives one piece more than there are status lines: two answers make three pieces,
        // and 3 - 1 = 2.
        Assert.Equal(answers, received.Split("HTTP/1.1 ").Length - 1);
    }

    [Fact]
    public async Task A_head_longer_than_the_limit_is_refused_and_a_silent_client_is_dropped()
    {
        using var talker = await ConnectAsync();
        // Sends nothing at all, so the server has to end this connection on its idle time, and
        // without a byte of answer.
        using var silent = await ConnectAsync();
        await talker.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nX-Long: " + new string('a', 20_000) + "\r\n\r\n"));

        var refused = await ReadUntilClosedAsync(talker);
        var dropped = await ReadUntilClosedAsync(silent);

        Assert.StartsWith("HTTP/1.1 400 Bad Request", refused, StringComparison.Ordinal);
        Assert.Equal(string.Empty, dropped);
    }

    private async Task<Socket> ConnectAsync()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(new Uri(BaseUrl).Host, new Uri(BaseUrl).Port);
        return socket;
    }

    // The server ends each of these connections itself; the bound only keeps a faulty server from hanging the suite.
    private static async Task<string> ReadUntilClosedAsync(Socket socket)
    {
        // Running out of time raises a cancellation, which the catch below does not take, so a
        // connection left open fails the test instead of passing with half an answer.
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            // A read of zero bytes means the server has closed its side in good order.
            while ((read = await socket.ReceiveAsync(buffer, bound.Token)) > 0)
            {
                received.Write(buffer, 0, read);
            }
        }
        catch (SocketException)
        {
            // A reset after a refusal ends the answer too.
        }

        // Latin-1 gives one character for each byte, so a bundle's binary content in an answer
        // cannot upset the decoding.
        return Encoding.Latin1.GetString(received.ToArray());
    }

    private sealed class Stopping(EmbeddedServer server) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            server.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
