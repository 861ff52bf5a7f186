using Quillet.Desktop.Tests.Support;

namespace Quillet.Desktop.Tests.Audio;

/// <summary>Window commands on a machine whose sound card ALSA cannot open.</summary>
public sealed class SoundDeviceWindowTests : IDisposable
{
    private const string NoDevice = "No sound device could be opened";

    private readonly string work = Directory.CreateTempSubdirectory("quillet-no-sound-").FullName;

    /// <summary>A window command, and whether it plays sound, so that it says once that there is no device.</summary>
    public static TheoryData<string, bool> Commands => new()
    {
        { "ar-demo --camera virtual", true },
        { "ui-demo", false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task A_missing_sound_device_is_one_line_and_only_from_a_command_that_plays_sound(string command, bool playsSound)
    {
        // ALSA's configuration replaced by one whose default device is a card that does not exist.
        var config = Path.Combine(work, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var png = Path.Combine(work, "shot.png");

        var result = await QuilletProcess.RunWindowAsync(
            work, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config }, [.. command.Split(' '), "--screenshot", png, "--after", "0.5"]);

        var output = result.Output + result.Error;
        Assert.True(File.Exists(png), output);
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.Equal(playsSound ? 1 : 0, output.Split('\n').Count(line => line.Contains(NoDevice, StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(work, recursive: true);
}
