/*
 * Builds the command whose action checks the folder, starts the server and holds the process until
 * shutdown; the action's return value is the exit code.
 */
using Microsoft.Extensions.Hosting;
using System.CommandLine;

namespace Quillet.Desktop.Content;

/// <summary><c>quillet serve &lt;folder&gt; [--urls http://127.0.0.1:PORT]</c>: serves bundles over HTTP with Kestrel.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder of bundles to serve" };
        var urls = new Option<string>("--urls")
        {
            Description = "Addresses to listen on; loopback unless you choose otherwise",
            DefaultValueFactory = _ => BundleServer.DefaultUrls,
        };
        var command = new Command("serve", "Serve a folder of bundles as static files; GET / answers 200 for the probe") { folder, urls };
        command.SetAction(async (result, cancel) =>
        {
            var directory = result.GetValue(folder)!;
            // The argument takes a path that need not exist, and Exists is also false for a file,
            // so both end here before a server is built.
            if (!directory.Exists)
            {
                await Console.Error.WriteLineAsync($"quillet serve: {directory.FullName} is not a folder").ConfigureAwait(false);
                return 1;
            }

            await using var app = BundleServer.Build(directory.FullName, result.GetValue(urls)!);
            await app.StartAsync(cancel).ConfigureAwait(false);
            // Asked of the started app rather than the option: with port 0 the real port is known
            // only once StartAsync has bound it.
            Console.WriteLine($"Serving {directory.FullName} on {string.Join(", ", BundleServer.Addresses(app))}; Ctrl+C stops");
            await app.WaitForShutdownAsync(cancel).ConfigureAwait(false);
            return 0;
        });
        return command;
    }
}
