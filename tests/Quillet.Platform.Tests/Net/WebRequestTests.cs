/*
 * Sends web requests from headless worlds and checks the status, error kind and body they end
 * with. The real transport talks to a loopback server started before each test and disposed after
 * it; the comparison test also runs each path through the headless world's scripted transport.
 * Each request is sent into a fresh world, which is then stepped in real time while IsDone is
 * polled.
 */
using System.Net.Sockets;
using System.Net;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Net;
using Quillet.Testing;
using WebRequest = Quillet.Platform.Net.WebRequest;

namespace Quillet.Platform.Tests.Net;

public sealed class WebRequestTests : IAsyncLifetime
{
    private LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        server.Serve("/ok", "hello"u8.ToArray());
        server.Status("/empty", 204);
        server.Status("/missing", 404);
        server.Status("/broken", 500);
        server.Slow("/slow", TimeSpan.FromSeconds(5));
        // The answer starts with a success status and breaks off in its body, which is how a
        // request can end with code 200 and still be a network error.
        server.DropHalfWay("/cut", new byte[10_000]);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>The scripted transport stands in for the real one in every other test, so both must give the same outcome.</summary>
    [Theory]
    [InlineData("/ok", 200, false, false)]
    [InlineData("/empty", 204, false, false)]
    [InlineData("/missing", 404, true, false)]
    [InlineData("/broken", 500, true, false)]
    [InlineData("/cut", 200, false, true)]
    [InlineData("/slow", 0, false, true)]
    public void A_get_reports_its_status_and_which_kind_of_error_alike_on_the_real_and_the_scripted_transport(
        string path, long code, bool httpError, bool networkError)
    {
        // Only "/ok" may deliver a body. For "/cut" this demands an empty one, even though part of
        // the 10,000 bytes was sent.
        var expected = (code, httpError, networkError, path == "/ok" ? "hello" : string.Empty);

        Assert.Equal(expected, Outcome(RealHttp.World(), server.Url(path)));
        // Scripted() sets up no "/missing", so its 404 has to come from how the scripted transport
        // answers an unknown path.
        Assert.Equal(expected, Outcome(Scripted(), ScriptedHttp.Url(path)));
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var world = RealHttp.World();
        using var request = WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/").Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
    }

    /// <summary>
    /// The rows lack a scheme, use one that is not HTTP, and lack a host. Send must not throw for
    /// them; the failure arrives through the request like any other.
    /// </summary>
    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://")]
    public void An_address_no_request_can_be_made_to_ends_as_a_network_error_with_code_0(string url)
    {
        var world = RealHttp.World();
        using var request = WebRequest.Get(url).Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone));

        Assert.Equal((0L, true, false), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// The setter itself must throw, before any Send. NaN is a case of its own because it compares
    /// false with both ends of a range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(86_401)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void A_time_limit_no_timer_can_keep_is_refused_when_it_is_set(double seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get(server.Url("/ok")).TimeoutSeconds = seconds);

    [Fact]
    public void A_request_released_in_flight_never_completes()
    {
        var world = RealHttp.World();
        var request = WebRequest.Get(server.Url("/slow")).Send(world);

        request.Dispose();

        // Disposing must not mark the request done either. StepUntil returns false only after
        // stepping for the whole half second.
        Assert.False(RealTime.StepUntil(world, () => request.IsDone, seconds: 0.5));
    }

    /// <summary>
    /// "/slow" shows the limit at work: the server waits 5 seconds, the request gives up after 0.3,
    /// and the outcome is code 0 with a network error.
    /// </summary>
    private static (long Code, bool HttpError, bool NetworkError, string Body) Outcome(World world, string url)
    {
        using var request = WebRequest.Get(url);
        // Only the slow answer meets the limit: the others come at once, however busy the machine.
        request.TimeoutSeconds = url.EndsWith("/slow", StringComparison.Ordinal) ? 0.3 : 0;
        request.Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone), url);

        return (request.ResponseCode, request.IsHttpError, request.IsNetworkError, System.Text.Encoding.UTF8.GetString(request.Body.Span));
    }

    private static World Scripted()
    {
        var headless = HeadlessWorld.Create();
        headless.Http.Serve("/ok", "hello"u8.ToArray());
        headless.Http.Status("/empty", 204);
        headless.Http.Status("/broken", 500);
        headless.Http.Stall("/slow");
        headless.Http.DropHalfWay("/cut", new byte[10_000]);
        return headless.World;
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The listener is disposed on return, so nothing is
    /// listening there when the request connects.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
