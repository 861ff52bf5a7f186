using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillet.Desktop.Content;

/// <summary>
/// Serves a folder of bundles as static files (ETag, Content-Length, range requests) and answers
/// GET and HEAD / with 200, so the same address can serve as the connectivity probe. Only regular files
/// whose real path is inside the folder are served. Connections are bounded in number (by the descriptors
/// left when the server starts) and in idle time, so clients that hold connections open cannot exhaust the
/// process's descriptors; the others wait and are answered once a connection closes.
/// </summary>
public static class BundleServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Most connections at once, whatever the descriptor limit allows.</summary>
    public const int MaxConnections = 10_000;

    /// <summary>Descriptors kept back from connections for what the runtime opens later (assemblies it loads on first use).</summary>
    private const int ReservedDescriptors = 128;

    /// <summary>How long a connection may sit idle, before its first request or between requests, and may take to send its headers.</summary>
    public const double DefaultIdleSeconds = 10;

    /// <summary>Slower clients are dropped once the grace period is over, so a trickle cannot hold a connection.</summary>
    private static readonly MinDataRate MinRate = new(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));

    public static WebApplication Build(string folder, string urls, double idleSeconds = DefaultIdleSeconds) =>
        Build(folder, web => web.UseUrls(urls), _ => { }, idleSeconds);

    /// <summary>The server on a socket already bound and listening, whose descriptor it takes over and closes.</summary>
    public static WebApplication Build(string folder, ulong listeningSocket) =>
        Build(folder, _ => { }, kestrel => kestrel.ListenHandle(listeningSocket), DefaultIdleSeconds);

    private static WebApplication Build(string folder, Action<IWebHostBuilder> urls, Action<KestrelServerOptions> listen, double idleSeconds)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        urls(builder.WebHost);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            listen(kestrel);
            kestrel.AddServerHeader = false;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(idleSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(idleSeconds);
            kestrel.Limits.MinRequestBodyDataRate = MinRate;
            kestrel.Limits.MinResponseDataRate = MinRate;
            kestrel.Limits.MaxRequestBodySize = 0;
        });
        // Registered last, so Kestrel binds through it rather than through the plain socket transport.
        builder.Services.AddSingleton<IConnectionListenerFactory>(services =>
            new BoundedListenerFactory(ActivatorUtilities.CreateInstance<SocketTransportFactory>(services), ConnectionLimit()));
        var app = builder.Build();
        // A plain middleware, not an endpoint: routing would load and compile expression trees for one fixed answer.
        app.Use(AnswerProbe);
        // Bundles have no extension.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(Path.GetFullPath(folder)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        return app;
    }

    private static Task AnswerProbe(HttpContext context, RequestDelegate next)
    {
        if (context.Request.Path != "/")
        {
            return next(context);
        }

        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return Task.CompletedTask;
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = FileAnswer.ProbeText.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(FileAnswer.ProbeText).AsTask();
    }

    /// <summary>The addresses the server listens on, once it has started (a port of 0 is replaced by the real one).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];

    /// <summary>
    /// What the descriptors left allow, counted as Kestrel starts (the runtime and its assemblies hold many):
    /// a connection may also have a file open while it sends one, so it may take two.
    /// </summary>
    private static int ConnectionLimit() =>
        Posix.DescriptorsLeft() is { } left ? (int)Math.Clamp((left - ReservedDescriptors) / 2, 1, MaxConnections) : MaxConnections;
}
