using Quillet.Testing;

namespace Quillet.App.Tests.Content;

/// <summary>Tests with a loopback server that also answers the connectivity probe, so no probe leaves the machine.</summary>
public abstract class LoopbackProbeTests : IAsyncLifetime
{
    protected LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        server.Status("/", 200);
        ConnectionManager.ping_URL = server.Url("/");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();
}
