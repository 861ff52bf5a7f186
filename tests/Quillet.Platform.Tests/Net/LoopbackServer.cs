using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillet.Platform.Core;

namespace Quillet.Testing;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port, answering each path as the test scripts it.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(context =>
        {
            var path = context.Request.Path.Value ?? "/";
            server!.hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (server.routes.TryGetValue(path, out var handler))
            {
                return handler(context);
            }

            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, address.TrimEnd('/'));
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    public int Hits(string path) => hits.GetValueOrDefault(path);

    /// <summary>Answers the path with the test's own handler.</summary>
    public void Handle(string path, Func<HttpContext, Task> handler) => routes[path] = handler;

    public void Serve(string path, byte[] body) => routes[path] = context => Send(context, body);

    public void Status(string path, int code) => routes[path] = context =>
    {
        context.Response.StatusCode = code;
        return Task.CompletedTask;
    };

    /// <summary>Answers only after a delay; a request given up on meanwhile is simply dropped.</summary>
    public void Slow(string path, TimeSpan delay) => routes[path] = async context =>
    {
        try
        {
            await Task.Delay(delay, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        context.Response.StatusCode = 200;
    };

    /// <summary>Promises the whole body, sends the first half, then closes the connection.</summary>
    /// <remarks>
    /// Kestrel closes a connection whose answer falls short of its length only once what was written has gone out;
    /// aborting it instead could drop the headers too, when its sending thread had not run yet.
    /// </remarks>
    public void DropHalfWay(string path, byte[] body) => routes[path] = async context =>
    {
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
    };

    /// <summary>Sends the first half, waits for the gate, then sends the rest.</summary>
    public void Pause(string path, byte[] body, Task gate) => routes[path] = async context =>
    {
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
        await context.Response.Body.FlushAsync();
        await gate;
        await context.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
    };

    /// <summary>Sends the first half and holds the connection until the client gives up, which completes the task.</summary>
    public Task HoldUntilAborted(string path, byte[] body)
    {
        var aborted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        routes[path] = async context =>
        {
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await context.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                aborted.TrySetResult();
            }
        };
        return aborted.Task;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private static Task Send(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }
}
