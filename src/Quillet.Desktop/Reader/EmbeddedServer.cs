using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Quillet.Desktop.Content;

namespace Quillet.Desktop.Reader;

/// <summary>The bundle server on a free loopback port, serving the packed sample books and answering the probe.</summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly WebApplication app;
    private bool stopped;

    private EmbeddedServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The server's root, such as http://127.0.0.1:40123/.</summary>
    public string Address { get; }

    public static EmbeddedServer Start(string folder)
    {
        var app = BundleServer.Build(folder, "http://127.0.0.1:0");
        app.Start();
        return new EmbeddedServer(app, BundleServer.Addresses(app)[0].TrimEnd('/') + "/");
    }

    /// <summary>Stops the server; a second call does nothing.</summary>
    public void Dispose()
    {
        if (!stopped)
        {
            stopped = true;
            ((IDisposable)app).Dispose();
        }
    }
}
