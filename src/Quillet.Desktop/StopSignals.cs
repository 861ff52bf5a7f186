using System.Runtime.InteropServices;

namespace Quillet.Desktop;

/// <summary>
/// SIGINT and SIGTERM, taken over for the process while a command runs: the command is asked to stop (its
/// token is cancelled, a window loop ends its frame and closes), cleans up, and the process exits 130 or 143 as
/// a shell expects. A command that has not ended within <see cref="Grace"/> is ended then, with the same code.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>Long enough to unload a world and stop a server; short enough that nobody reaches for SIGKILL.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

    // Signals are the process's own; one listener at a time, visible to the window loop wherever it runs.
    private static StopSignals? current;

    private readonly CancellationTokenSource stop = new();
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? received;
    private int exitCode;

    private StopSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Receive), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Receive)];
    }

    /// <summary>True once a stop signal arrived: a loop that checks it ends at its next turn.</summary>
    public static bool Requested => current?.received != null;

    public CancellationToken Token => stop.Token;

    /// <summary>The exit code the received signal asks for (128 plus its number), or null when none arrived.</summary>
    public int? ExitCode => received == null ? null : exitCode;

    /// <summary>"SIGTERM" or "SIGINT" once one arrived.</summary>
    public string? Signal => received;

    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        current = signals;
        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        Interlocked.CompareExchange(ref current, null, this);
        stop.Dispose();
    }

    private void Receive(PosixSignalContext context)
    {
        if (received != null)
        {
            // A second signal while the first is being honoured: end at once, as the user insists.
            return;
        }

        context.Cancel = true;
        exitCode = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        received = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        stop.Cancel();
        var (code, name) = (exitCode, received);
        _ = Task.Delay(Grace).ContinueWith(
            _ =>
            {
                Console.Error.WriteLine($"quillet: stopped by {name}, not having ended within {Grace.TotalSeconds} s");
                Environment.Exit(code);
            },
            TaskScheduler.Default);
    }
}
