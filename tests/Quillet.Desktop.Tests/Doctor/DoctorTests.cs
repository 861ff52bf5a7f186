using System.Net;
using System.Net.Sockets;
using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Doctor;

/// <summary><c>quillet doctor</c> on machines made by its environment.</summary>
public sealed class DoctorTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("quillet-doctor-").FullName;

    /// <summary>
    /// A machine, whether it has a display, the exit code, and a line the report must hold. A webcam cannot be
    /// taken away by the environment; a machine without one is every row here that has none plugged in.
    /// </summary>
    public static TheoryData<string, bool, int, string> Machines => new()
    {
        { "complete", true, 0, "The reader can run." },
        { "no display", false, 1, "MISSING display: none" },
        { "no sound card", true, 0, "none    audio device: none could be opened" },
        { "a cache folder that cannot be written", true, 1, "MISSING cache: " },
        { "a content address that does not answer", true, 1, "MISSING content URL: " },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public async Task The_report_names_what_is_missing_and_fails_only_without_what_the_reader_needs(string machine, bool display, int exitCode, string line)
    {
        var environment = new Dictionary<string, string?>();
        var arguments = new List<string> { "doctor" };
        switch (machine)
        {
            case "no display":
                environment["DISPLAY"] = null;
                environment["WAYLAND_DISPLAY"] = null;
                break;
            case "no sound card":
                var config = Path.Combine(home, "asound.conf");
                File.WriteAllText(config, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
                environment["ALSA_CONFIG_PATH"] = config;
                break;
            case "a cache folder that cannot be written":
                // A file where the cache folder belongs: even root cannot write in it.
                File.WriteAllText(Path.Combine(home, "cache"), "in the way");
                break;
            case "a content address that does not answer":
                arguments.AddRange(["--content-url", $"http://127.0.0.1:{ClosedPort()}/"]);
                break;
        }

        var result = display
            ? await QuilletProcess.RunWindowAsync(home, environment, [.. arguments])
            : await QuilletProcess.RunAsync(home, environment, [.. arguments]);

        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}:\n{result.Output}{result.Error}");
        Assert.Contains(line, result.Output, StringComparison.Ordinal);
        Assert.Contains("content: ", result.Output, StringComparison.Ordinal);
    }

    // A loopback port that was free a moment ago and that nothing listens on now.
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose() => Directory.Delete(home, recursive: true);
}
