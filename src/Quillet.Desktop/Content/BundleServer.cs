using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Quillet.Desktop.Content;

/// <summary>
/// Serves a folder of bundles as static files (ETag, Content-Length, range requests) and answers
/// GET / with 200, so the same address can serve as the connectivity probe.
/// </summary>
public static class BundleServer
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    public static WebApplication Build(string folder, string urls)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        var app = builder.Build();
        app.MapGet("/", () => Results.Text("Quillet bundle server\n"));
        // Bundles have no extension; the file provider itself refuses paths outside the folder and dot files.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Path.GetFullPath(folder)),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        return app;
    }

    /// <summary>The addresses the server listens on, once it has started (a port of 0 is replaced by the real one).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];
}
