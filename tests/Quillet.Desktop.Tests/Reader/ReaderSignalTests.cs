using System.Diagnostics;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Reader;

/// <summary>The reader with its embedded server, stopped by a signal as a service manager or a shell stops it.</summary>
public sealed class ReaderSignalTests : IDisposable
{
    // Generous: a busy machine starts the reader slowly, but a reader that ignores the signal never ends.
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(60);

    private readonly string home = Directory.CreateTempSubdirectory("quillet-signal-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public async Task Sigterm_closes_the_window_stops_the_server_and_exits_143()
    {
        // The shell prints the reader's own process id, so the signal reaches it and not the virtual display.
        var shell = $"dotnet '{QuilletProcess.Executable}' run & echo \"pid $!\"; wait $!";
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DISPLAY") == null ? "xvfb-run" : "sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in Environment.GetEnvironmentVariable("DISPLAY") == null ? ["-a", "-s", QuilletProcess.DisplayArguments, "sh", "-c", shell] : new[] { "-c", shell })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["QUILLET_HOME"] = home;
        using var process = Process.Start(start)!;
        var pid = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text && text.StartsWith("pid ", StringComparison.Ordinal))
            {
                pid.TrySetResult(int.Parse(text[4..], System.Globalization.CultureInfo.InvariantCulture));
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }

            // The scene's pages are loaded once frames run, after the embedded server was started for the scene.
            if (line.Data?.Contains("into Image Tracker", StringComparison.Ordinal) == true)
            {
                serving.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (await Task.WhenAny(serving.Task, Task.Delay(StartLimit)) != serving.Task)
            {
                lock (errors)
                {
                    Assert.Fail($"the reader did not start within {StartLimit}: {errors}");
                }
            }

            using (var kill = Process.Start("kill", ["-TERM", (await pid.Task).ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            await process.WaitForExitAsync().WaitAsync(StopLimit);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        Assert.Equal(143, process.ExitCode);
        lock (errors)
        {
            Assert.Contains("quillet: stopped by SIGTERM", errors.ToString(), StringComparison.Ordinal);
        }
    }
}
