/*
 * Starts the server through a shell that lowers its own descriptor limit, then waits for the line
 * on standard output that announces the address. StartAsync is the only way to get an instance, so
 * a caller always holds a server that has reported its URL. From then on standard error is
 * gathered in the background for Errors, and DisposeAsync kills the process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Quillet.Desktop.Tests.Support;

/// <summary><c>quillet serve</c> as a child process with a descriptor limit of its own, as a small machine would run it.</summary>
internal sealed partial class ServeProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);
    private readonly Process process;
    private readonly StringBuilder errors = new();

    private ServeProcess(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }

    public bool HasExited => process.HasExited;

    public string Errors
    {
        get
        {
            // Lines are appended from a background callback, and StringBuilder is not thread-safe,
            // so reader and writer share this lock.
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    public static async Task<ServeProcess> StartAsync(string home, string folder, int descriptorLimit, double idleSeconds)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The limit applies to the shell, which then becomes the server; both soft and hard are set.
        start.ArgumentList.Add("-c");
        // Because of exec the server keeps the shell's process id, so Kill reaches the server
        // itself. Port 0 lets the system pick a free port, which is why the URL must be read from
        // the output.
        start.ArgumentList.Add("ulimit -n \"$1\" && exec dotnet \"$2\" serve \"$3\" --urls http://127.0.0.1:0 --idle-seconds \"$4\"");
        // The first argument, "sh", becomes $0, so the limit is $1. Invariant formatting keeps 0.5
        // from turning into "0,5" under another culture.
        foreach (var argument in new[] { "sh", descriptorLimit.ToString(System.Globalization.CultureInfo.InvariantCulture), QuilletProcess.Executable, folder, idleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["QUILLET_HOME"] = home;
        var process = Process.Start(start)!;
        // Filled in before BeginErrorReadLine is called, so the handler already has an instance to
        // write to when the first line comes.
        var server = (ServeProcess?)null;
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data != null && server != null)
            {
                lock (server.errors)
                {
                    server.errors.AppendLine(line.Data);
                }
            }
        };
        using var timeout = new CancellationTokenSource(StartLimit);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Serving().Match(line) is { Success: true } match)
            {
                server = new ServeProcess(process, match.Groups[1].Value);
                process.BeginErrorReadLine();
                return server;
            }
        }

        // Reached when output ends without the announcement. Reading the stream directly works
        // only because BeginErrorReadLine has not been called on this path.
        var error = await process.StandardError.ReadToEndAsync(timeout.Token);
        process.Dispose();
        throw new InvalidOperationException($"quillet serve did not start: {error}");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        // Kill only requests the end; waiting makes sure the process is gone before the caller
        // cleans up its folders.
        await process.WaitForExitAsync();
        process.Dispose();
    }

    /// <summary>
    /// The captured address stops before the first semicolon or comma, so text after it on the line
    /// stays out of Url.
    /// </summary>
    [GeneratedRegex(@"^Serving .* on (http://[^;,]+)")]
    private static partial Regex Serving();
}
