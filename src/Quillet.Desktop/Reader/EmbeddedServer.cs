using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Quillet.Desktop.Content;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Reader;

/// <summary>
/// The bundle server on a free loopback port, serving the packed sample books and answering the probe. The port is
/// taken at once and the server starts on a worker thread, beside the window's opening, as its start takes about a
/// tenth of a second; a request that comes before it is up waits in the socket's listen queue.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly Task<WebApplication> started;
    private bool stopped;

    private EmbeddedServer(Task<WebApplication> started, string address)
    {
        this.started = started;
        Address = address;
    }

    /// <summary>The server's root, such as http://127.0.0.1:40123/.</summary>
    public string Address { get; }

    /// <exception cref="IOException">No loopback port can be listened on.</exception>
    public static EmbeddedServer Start(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // Kestrel takes no listening socket there: it binds the port itself, before the address is known.
            var app = BundleServer.Build(folder, "http://127.0.0.1:0");
            app.Start();
            return new EmbeddedServer(Task.FromResult(app), BundleServer.Addresses(app)[0].TrimEnd('/') + "/");
        }

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen();
        }
        catch (SocketException e)
        {
            throw new IOException($"no port on 127.0.0.1 can be listened on: {e.Message}", e);
        }

        // Kestrel closes its own copy of the descriptor when it stops; this one closes here.
        var descriptor = Posix.Duplicate(socket.SafeHandle);
        var port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return new EmbeddedServer(Task.Run(() =>
        {
            var app = BundleServer.Build(folder, descriptor);
            app.Start();
            return app;
        }), $"http://127.0.0.1:{port}/");
    }

    /// <summary>Stops the server once it has started, without waiting for it; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!stopped)
        {
            stopped = true;
            _ = StopAsync();
        }
    }

    private async Task StopAsync()
    {
        try
        {
            await (await started.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error("The embedded bundle server did not start", e);
        }
    }
}
