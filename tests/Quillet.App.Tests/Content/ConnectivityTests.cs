/*
 * Checks how ConnectionManager decides whether the internet is reachable: it probes one address at
 * start-up or on request, logs the status code, stores the answer and raises an event. Each test
 * scripts the probe's answer, creates a scene and steps it until the event arrives in the shared
 * list.
 */
using Quillet.Platform.Net;
using Quillet.Testing;

namespace Quillet.App.Tests.Content;

public sealed class ConnectivityTests : IDisposable
{
    private readonly OwnEvents<bool> events = new();

    /// <summary>
    /// Subscribing here, before a test creates its scene, catches the start-up probe's event. The
    /// event is static, so Dispose must unsubscribe or later tests would keep feeding this list.
    /// </summary>
    public ConnectivityTests() => ConnectionManager.OnInternetConnectivityChanged += events.Add;

    public void Dispose() => ConnectionManager.OnInternetConnectivityChanged -= events.Add;

    /// <summary>
    /// Only 200 counts as connected; even 204, which is also a success status, reads as false.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void The_start_up_probe_is_connected_only_on_200_and_raises_one_event(int code, bool connected)
    {
        using var scene = new LoaderScene(Probe.Answering(code), isLocal: true);

        RealTime.StepUntil(scene.World, () => events.Count > 0);
        // One more frame gives an unwanted second event the chance to show up before the count is
        // checked.
        scene.World.Step();

        Assert.Equal(["Checking internet", "Code : " + code], scene.Infos);
        Assert.Equal(connected, scene.Manager.IsConnected);
        Assert.Equal([connected], events);
    }

    [Fact]
    public void A_server_slower_than_the_probe_time_limit_counts_as_no_connection_and_the_request_is_given_up()
    {
        var http = new ScriptedHttp();
        // The returned task completes once the client abandons the stalled request, which shows
        // that the time limit ends the request and not just the wait.
        var givenUp = http.Stall(ConnectionManager.ping_URL);
        using var scene = new LoaderScene(http, isLocal: true, settings: new ConnectionSettings { ProbeTimeoutSeconds = 0.3 });

        Assert.True(RealTime.StepUntil(scene.World, () => events.Count > 0, seconds: 5));

        Assert.Contains("Code : 0", scene.Infos);
        Assert.Equal([false], events);
        Assert.True(givenUp.IsCompleted);
    }

    [Fact]
    public void A_probe_that_no_server_answers_ends_with_code_0_and_one_false()
    {
        using var scene = new LoaderScene(new ScriptedHttp(), isLocal: true);

        RealTime.StepUntil(scene.World, () => events.Count > 0);
        scene.World.Step();

        Assert.Equal(["Checking internet", "Code : 0"], scene.Infos);
        Assert.Equal([false], events);
        // A failed probe must not leave a task running in the world.
        Assert.Equal(0, scene.World.RunningTaskCount);
    }

    [Fact]
    public void A_retry_probe_turns_a_stale_false_into_true()
    {
        var http = Probe.Answering(404);
        using var scene = new LoaderScene(http, isLocal: true);
        RealTime.StepUntil(scene.World, () => events.Count == 1);
        http.Status(ConnectionManager.ping_URL, 200);

        scene.Manager.CheckForInternet();
        RealTime.StepUntil(scene.World, () => events.Count == 2);

        Assert.Equal([false, true], events);
        Assert.True(scene.Manager.CheckInternetConnectivity());
    }

    /// <summary>
    /// Reachability alone is not enough: until a probe has answered, the stored value stays false,
    /// and reading it raises no event.
    /// </summary>
    [Fact]
    public void Before_any_answer_a_reachable_device_still_reads_as_not_connected()
    {
        using var scene = new LoaderScene(Stalled(), isLocal: true);

        var connected = scene.Manager.CheckInternetConnectivity();

        Assert.False(connected);
        Assert.Contains("Connectivity False ==== reachability True", scene.Infos);
        Assert.Empty(events);
    }

    [Fact]
    public void A_device_without_network_logs_it_writes_false_and_every_write_raises_the_event()
    {
        using var scene = new LoaderScene(Stalled(), isLocal: true);
        scene.World.AddService(Reachability.Fixed(NetworkReachability.NotReachable));

        var connected = scene.Manager.CheckInternetConnectivity();
        // The value is already false from the check above, yet writing it again raises a second
        // event, so listeners must expect repeats.
        scene.Manager.IsConnected = false;

        Assert.False(connected);
        Assert.Contains("Connectivity False ==== reachability False", scene.Infos);
        Assert.Equal([false, false], events);
    }

    private static ScriptedHttp Stalled()
    {
        var http = new ScriptedHttp();
        http.Stall(ConnectionManager.ping_URL);
        return http;
    }
}
