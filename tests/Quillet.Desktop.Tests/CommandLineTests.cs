using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("quillet-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public async Task Help_lists_the_commands()
    {
        var result = await QuilletProcess.RunAsync(home, "--help");

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("run", result.Output, StringComparison.Ordinal);
        Assert.Contains("Commands:", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_command_is_a_clear_error_with_a_non_zero_exit()
    {
        var result = await QuilletProcess.RunAsync(home, "fly-to-the-moon");

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("fly-to-the-moon", result.Error + result.Output, StringComparison.Ordinal);
    }
}
