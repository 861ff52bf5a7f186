using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

[Collection(ProcessWideStateCollection.Name)]
public sealed class ConnectivityTests : IAsyncLifetime, IDisposable
{
    private readonly List<bool> events = [];
    private LoopbackServer server = null!;

    public ConnectivityTests() => ConnectionManager.OnInternetConnectivityChanged += events.Add;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        server.Status("/200", 200);
        server.Status("/204", 204);
        server.Status("/404", 404);
        server.Status("/500", 500);
        server.Slow("/slow", TimeSpan.FromSeconds(5));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => ConnectionManager.OnInternetConnectivityChanged -= events.Add;

    [Theory]
    [InlineData("/200", "Code : 200", true)]
    [InlineData("/204", "Code : 204", false)]
    [InlineData("/404", "Code : 404", false)]
    [InlineData("/500", "Code : 500", false)]
    public void The_start_up_probe_is_connected_only_on_200_and_raises_one_event(string path, string codeLine, bool connected)
    {
        ConnectionManager.ping_URL = server.Url(path);
        using var scene = new LoaderScene(isLocal: true);

        RealTime.StepUntil(scene.World, () => events.Count > 0);
        scene.World.Step();

        Assert.Equal(["Checking internet", codeLine], scene.Infos);
        Assert.Equal(connected, scene.Manager.IsConnected);
        Assert.Equal([connected], events);
    }

    [Fact]
    public void A_server_slower_than_the_probe_time_limit_counts_as_no_connection()
    {
        ConnectionManager.ping_URL = server.Url("/slow");
        using var scene = new LoaderScene(isLocal: true, settings: new ConnectionSettings { ProbeTimeoutSeconds = 0.3 });

        Assert.True(RealTime.StepUntil(scene.World, () => events.Count > 0, seconds: 3));

        Assert.Contains("Code : 0", scene.Infos);
        Assert.Equal([false], events);
    }

    [Theory]
    [InlineData("notaurl")]
    [InlineData("ftp://127.0.0.1/")]
    public void A_probe_of_an_address_no_request_can_be_made_to_ends_with_code_0_and_one_false(string address)
    {
        ConnectionManager.ping_URL = address;
        using var scene = new LoaderScene(isLocal: true);

        RealTime.StepUntil(scene.World, () => events.Count > 0);
        scene.World.Step();

        Assert.Equal(["Checking internet", "Code : 0"], scene.Infos);
        Assert.Equal([false], events);
        Assert.Equal(0, scene.World.RunningTaskCount);
    }

    [Fact]
    public void A_retry_probe_turns_a_stale_false_into_true()
    {
        ConnectionManager.ping_URL = server.Url("/404");
        using var scene = new LoaderScene(isLocal: true);
        RealTime.StepUntil(scene.World, () => events.Count == 1);
        ConnectionManager.ping_URL = server.Url("/200");

        scene.Manager.CheckForInternet();
        RealTime.StepUntil(scene.World, () => events.Count == 2);

        Assert.Equal([false, true], events);
        Assert.True(scene.Manager.CheckInternetConnectivity());
    }

    [Fact]
    public void Before_any_answer_a_reachable_device_still_reads_as_not_connected()
    {
        ConnectionManager.ping_URL = server.Url("/slow");
        using var scene = new LoaderScene(isLocal: true);

        var connected = scene.Manager.CheckInternetConnectivity();

        Assert.False(connected);
        Assert.Contains("Connectivity False ==== reachability True", scene.Infos);
        Assert.Empty(events);
    }

    [Fact]
    public void A_device_without_network_logs_it_writes_false_and_every_write_raises_the_event()
    {
        ConnectionManager.ping_URL = server.Url("/slow");
        using var scene = new LoaderScene(isLocal: true);
        scene.World.AddService(Reachability.Fixed(NetworkReachability.NotReachable));

        var connected = scene.Manager.CheckInternetConnectivity();
        scene.Manager.IsConnected = false;

        Assert.False(connected);
        Assert.Contains("Connectivity False ==== reachability False", scene.Infos);
        Assert.Equal([false, false], events);
    }
}
