/*
 * Runs the built program as a child process and checks how it fails when it cannot start properly:
 * by exit code and by a readable message on standard error. Each test gets its own temporary home
 * folder, deleted afterwards.
 */
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests;

public sealed class StartupSettingsTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("quillet-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// 1e300 parses as a double but is far beyond the seconds a TimeSpan can hold, so this row
    /// covers a well-formed number that is out of range.
    /// </summary>
    [Theory]
    [InlineData("QUILLET_PING_URL", "notaurl")]
    [InlineData("QUILLET_PROBE_TIMEOUT_SECONDS", "1e300")]
    public async Task A_setting_that_cannot_work_stops_the_program_at_once_with_one_line_naming_it(string variable, string value)
    {
        var result = await QuilletProcess.RunAsync(home, new Dictionary<string, string?> { [variable] = value }, "bundle", "info", "missing");

        Assert.Equal(2, result.ExitCode);
        // Assert.Single fails on a second non-empty line, so a stack trace after the message would
        // fail the test.
        Assert.StartsWith($"quillet: {variable}: ", Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_window_command_without_a_display_says_so_and_fails_instead_of_crashing()
    {
        // Null removes a variable from the child, so the test holds on a machine with a display.
        // RunWindowAsync would not do here, since it supplies a virtual one.
        var result = await QuilletProcess.RunAsync(home, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "ui-demo");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("The window could not be opened: no display", result.Error, StringComparison.Ordinal);
    }
}
