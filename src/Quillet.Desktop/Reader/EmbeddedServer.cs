using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Quillet.Desktop.Content;
using Quillet.Platform.Logging;

namespace Quillet.Desktop.Reader;

/// <summary>
/// The bundle server on a free loopback port, serving the packed sample books and answering the probe. The port is
/// taken at once and the server starts on a thread of its own, beside the window's opening, as its start takes about a
/// tenth of a second; a request that comes before it is up waits in the socket's listen queue.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly Thread starting;
    private WebApplication? app;
    private Socket? listening;
    private bool stopped;

    private EmbeddedServer(string address, Func<WebApplication> start)
    {
        Address = address;
        starting = new Thread(() => Run(start)) { IsBackground = true, Name = "Embedded server start" };
        starting.Start();
    }

    /// <summary>The server's root, such as http://127.0.0.1:40123/.</summary>
    public string Address { get; }

    /// <exception cref="IOException">No loopback port can be listened on.</exception>
    public static EmbeddedServer Start(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // Kestrel takes no listening socket there: it binds the port itself, before the address is known.
            var started = BundleServer.Build(folder, "http://127.0.0.1:0");
            started.Start();
            return new EmbeddedServer(BundleServer.Addresses(started)[0].TrimEnd('/') + "/", () => started);
        }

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

        // Kestrel listens on the descriptor but leaves it open when it stops: the socket is closed after it.
        var descriptor = (ulong)socket.SafeHandle.DangerousGetHandle();
        return new EmbeddedServer($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/", () =>
        {
            var started = BundleServer.Build(folder, descriptor);
            started.Start();
            return started;
        })
        { listening = socket };
    }

    /// <summary>Stops the server, once its start has finished; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!stopped)
        {
            stopped = true;
            starting.Join();
            (app as IDisposable)?.Dispose();
            listening?.Dispose();
        }
    }

    private void Run(Func<WebApplication> start)
    {
        try
        {
            app = start();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
        {
            // The probe then finds no server and the reader says it is offline.
            Log.Error("The embedded bundle server did not start", e);
        }
    }
}
