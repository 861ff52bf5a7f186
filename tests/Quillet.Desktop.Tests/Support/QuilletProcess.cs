using System.Diagnostics;

namespace Quillet.Desktop.Tests.Support;

/// <summary>Runs the built <c>quillet</c> executable as a user would, with its own user folders.</summary>
internal static class QuilletProcess
{
    // Only a hung process meets this: the demo journey alone holds a minute of waits, and a machine
    // with every core busy can take several times that.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);
    private static readonly Dictionary<string, string?> NoChanges = [];

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "quillet.dll");

    public static Task<Result> RunAsync(string home, params string[] arguments) =>
        StartAsync("dotnet", [Executable, .. arguments], home, NoChanges);

    /// <summary>The virtual display's screen, phone-shaped unless QUILLET_SCREEN names another (width x height x depth).</summary>
    public static string VirtualScreen => Environment.GetEnvironmentVariable("QUILLET_SCREEN") is { Length: > 0 } screen ? screen : "1080x1920x24";

    /// <summary>Runs with environment variables set, as a user who set them would.</summary>
    public static Task<Result> RunAsync(string home, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        StartAsync("dotnet", [Executable, .. arguments], home, environment);

    /// <summary>Runs a window command, on a virtual display when there is no other.</summary>
    public static Task<Result> RunWindowAsync(string home, params string[] arguments) => RunWindowAsync(home, NoChanges, arguments);

    /// <summary>
    /// The virtual display's arguments. It does not reset when the window's connection closes: a reset signals
    /// xvfb-run, and a signal that lands while it removes its folder makes it exit 5, not with the command's code.
    /// </summary>
    public static string DisplayArguments => $"-screen 0 {VirtualScreen} -noreset";

    /// <summary>Runs a window command with some environment variables replaced (null removes one).</summary>
    public static Task<Result> RunWindowAsync(string home, IReadOnlyDictionary<string, string?> environment, params string[] arguments) =>
        Environment.GetEnvironmentVariable("DISPLAY") == null
            ? StartAsync("xvfb-run", ["-a", "-s", DisplayArguments, "dotnet", Executable, .. arguments], home, environment)
            : StartAsync("dotnet", [Executable, .. arguments], home, environment);

    private static async Task<Result> StartAsync(string program, string[] arguments, string home, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Settings, caches and logs of a test run stay in the test's folder.
        start.Environment["QUILLET_HOME"] = home;
        foreach (var (name, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"quillet {string.Join(' ', arguments)} did not end within {Limit}");
        }

        return new Result(process.ExitCode, await output, await error);
    }

    public sealed record Result(int ExitCode, string Output, string Error);
}
