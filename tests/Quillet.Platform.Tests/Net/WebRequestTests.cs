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
        server.DropHalfWay("/cut", new byte[10_000]);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData("/ok", 200, false, false)]
    [InlineData("/empty", 204, false, false)]
    [InlineData("/missing", 404, true, false)]
    [InlineData("/broken", 500, true, false)]
    [InlineData("/cut", 200, false, true)]
    public void A_get_reports_its_status_and_which_kind_of_error(string path, long code, bool httpError, bool networkError)
    {
        var world = HeadlessWorld.Create().World;
        using var request = WebRequest.Get(server.Url(path)).Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone));

        Assert.Equal((code, httpError, networkError), (request.ResponseCode, request.IsHttpError, request.IsNetworkError));
        Assert.Equal(path == "/ok" ? "hello" : string.Empty, System.Text.Encoding.UTF8.GetString(request.Body.Span));
    }

    [Fact]
    public void No_answer_within_the_timeout_is_a_network_error()
    {
        var world = HeadlessWorld.Create().World;
        using var request = WebRequest.Get(server.Url("/slow"));
        request.TimeoutSeconds = 0.2;
        request.Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone, seconds: 4));

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var world = HeadlessWorld.Create().World;
        using var request = WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/").Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
    }

    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://")]
    public void An_address_no_request_can_be_made_to_ends_as_a_network_error_with_code_0(string url)
    {
        var world = HeadlessWorld.Create().World;
        using var request = WebRequest.Get(url).Send(world);

        Assert.True(RealTime.StepUntil(world, () => request.IsDone));

        Assert.Equal((0L, true, false), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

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
        var world = HeadlessWorld.Create().World;
        var request = WebRequest.Get(server.Url("/slow")).Send(world);

        request.Dispose();

        Assert.False(RealTime.StepUntil(world, () => request.IsDone, seconds: 0.5));
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
