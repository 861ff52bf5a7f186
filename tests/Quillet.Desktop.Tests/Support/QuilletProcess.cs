using System.Diagnostics;

namespace Quillet.Desktop.Tests.Support;

/// <summary>Runs the built <c>quillet</c> executable as a user would, with its own user folders.</summary>
internal static class QuilletProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "quillet.dll");

    public static Task<Result> RunAsync(string home, params string[] arguments) =>
        StartAsync("dotnet", [Executable, .. arguments], home);

    /// <summary>Runs a command with these environment variables set besides the test's own folders.</summary>
    public static Task<Result> RunAsync(string home, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        StartAsync("dotnet", [Executable, .. arguments], home, environment);

    /// <summary>Runs a window command, on a virtual display when there is no other.</summary>
    public static Task<Result> RunWindowAsync(string home, params string[] arguments) =>
        Environment.GetEnvironmentVariable("DISPLAY") == null
            ? StartAsync("xvfb-run", ["-a", "-s", "-screen 0 1080x1920x24", "dotnet", Executable, .. arguments], home)
            : RunAsync(home, arguments);

    private static async Task<Result> StartAsync(string program, string[] arguments, string home, IReadOnlyDictionary<string, string>? environment = null)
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
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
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
