using System.Diagnostics;

namespace Quillet.Desktop.Tests.Support;

/// <summary>Runs the built <c>quillet</c> executable as a user would, with its own user folders.</summary>
internal static class QuilletProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "quillet.dll");

    public static async Task<Result> RunAsync(string home, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Executable);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["QUILLET_HOME"] = home;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        return new Result(process.ExitCode, await output, await error);
    }

    public sealed record Result(int ExitCode, string Output, string Error);
}
