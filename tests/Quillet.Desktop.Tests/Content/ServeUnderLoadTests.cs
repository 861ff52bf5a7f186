/*
 * Starts a real server process with few file descriptors, fills it with connections that send
 * nothing, and expects it to drop them and go on serving. The test packs the library, starts the
 * server on it and opens 400 sockets. It then waits for a normal request to be answered and for
 * the held sockets to be closed. Eventually does both waits, and it gives up early if the server
 * process dies.
 */
using System.Net;
using System.Net.Sockets;
using Quillet.Desktop.Content;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Content;

public sealed class ServeUnderLoadTests : IDisposable
{
    /// <summary>
    /// Applies to each call of Eventually separately, so the two waits together can take twice
    /// this.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);
    private readonly string work = Directory.CreateTempSubdirectory("quillet-serve-load-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task Held_idle_connections_past_the_descriptor_limit_are_closed_and_a_normal_request_is_still_answered()
    {
        var folder = Path.Combine(work, "bundles");
        BookPacker.Pack(Repository.Content("books"), folder, TextWriter.Null);
        // The idle limit of one second is what lets the server free places within the test's time;
        // the descriptor limit makes the held sockets enough to exhaust it.
        await using var server = await ServeProcess.StartAsync(Path.Combine(work, "home"), folder, descriptorLimit: 512, idleSeconds: 1);
        var address = new Uri(server.Url);
        var held = new List<Socket>();
        try
        {
            // More than the 512 descriptors leave room for, beside what the runtime itself holds open.
            for (var i = 0; i < 400; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before it connects, so the finally block also disposes a socket whose
                // connection failed.
                held.Add(socket);
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, address.Port));
            }

            var answered = await Eventually(server, async () =>
            {
                // A new client for each try opens a new connection, so the request has to win a
                // place in the full server and cannot reuse an earlier one.
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                using var response = await client.GetAsync(new Uri(address, "/book1"));
                return response.StatusCode == HttpStatusCode.OK;
            });
            // Passes only when all the sockets are closed at the same look; a closed socket stays
            // closed, so the tries move towards that.
            var allClosed = await Eventually(server, () => Task.FromResult(held.All(ClosedByServer)));

            // Both waits have finished by now. A dead server makes them false as well, so one of
            // these two messages may appear before the server's own errors are shown.
            Assert.True(answered, "a normal request was not answered");
            Assert.True(allClosed, "held idle connections were not closed");
            Assert.False(server.HasExited, server.Errors);
            Assert.DoesNotContain("Out of memory", server.Errors, StringComparison.Ordinal);
        }
        finally
        {
            held.ForEach(socket => socket.Dispose());
        }
    }

    /// <summary>A socket whose peer closed it reads as ready with nothing to read.</summary>
    private static bool ClosedByServer(Socket socket) => socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;

    /// <summary>Tries until the condition holds, the bound passes or the server has died.</summary>
    private static async Task<bool> Eventually(ServeProcess server, Func<Task<bool>> condition)
    {
        // The time is checked only between tries, so a try that starts just before the bound still
        // runs to its end.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Bound && !server.HasExited)
        {
            try
            {
                // A false result, such as an answer with another status code, is tried again just
                // like a refused connection. Other exceptions than the two caught below end the
                // test.
                if (await condition())
                {
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Refused or timed out while the idle connections still hold every place: try again.
            }

            await Task.Delay(200);
        }

        return false;
    }
}
