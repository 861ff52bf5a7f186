/*
 * Runs a bundle server in the foreground until it is told to stop. The action builds the server
 * from the parsed options, starts it, prints where it listens and then waits for shutdown. A
 * failure to listen becomes a CommandException, so the user gets one message that names the
 * addresses asked for.
 */
using System.CommandLine;
using Microsoft.Extensions.Hosting;
using Quillet.Desktop.Content;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet serve &lt;folder&gt; [--urls http://127.0.0.1:PORT]</c>: serves bundles over HTTP with Kestrel.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Folder of bundles to serve" }.ExistingFolder();
        var urls = new Option<string>("--urls")
        {
            Description = "Addresses to listen on, separated by ';'; loopback unless you choose otherwise",
            DefaultValueFactory = _ => BundleServer.DefaultUrls,
        }.ListenUrls();
        var idle = new Option<double>("--idle-seconds")
        {
            Description = "Seconds a connection may stay idle, or take to send its request's headers, before it is closed",
            DefaultValueFactory = _ => BundleServer.DefaultIdleSeconds,
        }.InRange(0.1, 3600);
        var command = new Command("serve", "Serve a folder of bundles as static files; GET / answers 200 for the probe") { folder, urls, idle };
        command.SetAction(async (result, cancel) =>
        {
            var directory = result.GetValue(folder)!;
            // Disposed on every way out of the action, a failed start included.
            await using var app = BundleServer.Build(directory.FullName, result.GetValue(urls)!, result.GetValue(idle));
            try
            {
                await app.StartAsync(cancel).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Kestrel's own words, such as "address already in use", name the fault.
                throw new CommandException($"cannot listen on {result.GetValue(urls)}: {e.Message}", e);
            }

            // The addresses are asked of the running server and not taken from --urls, because a
            // port of 0 becomes a real number only once Kestrel has bound it.
            Console.WriteLine($"Serving {directory.FullName} on {string.Join(", ", BundleServer.Addresses(app))}; Ctrl+C stops");
            // Waits until the host is asked to stop or the token is cancelled; either way the
            // command then ends with 0.
            await app.WaitForShutdownAsync(cancel).ConfigureAwait(false);
            return 0;
        });
        return command;
    }
}
