/*
 * Checks which source wins when ReaderSettings.Resolve settles a value: the default, then the
 * settings store, then the environment, then the command-line flags, each later one overriding
 * those before it. Each test fills an in-memory store, passes a lambda as the environment lookup,
 * builds the flags and compares the resolved property. The lambda answers null for names other
 * than those under test, so a row controls exactly what Resolve is told.
 */
using Quillet.Desktop.Reader;
using Quillet.Platform.Settings;

namespace Quillet.Desktop.Tests.Reader;

public class ReaderSettingsTests
{
    [Theory]
    [InlineData(null, null, null, "auto")]
    [InlineData("file", null, null, "file")]
    [InlineData("file", "environment", null, "environment")]
    [InlineData("file", "environment", "flag", "flag")]
    [InlineData(null, "environment", "flag", "flag")]
    [InlineData("file", null, "flag", "flag")]
    public void A_value_comes_from_the_default_then_the_file_then_the_environment_then_the_flag(string? file, string? environment, string? flag, string expected)
    {
        var store = SettingsStore.InMemory();
        // A null row leaves the key unset, so the first row exercises a missing key, not an empty
        // one.
        if (file != null)
        {
            store.SetString("Reader.Camera", file);
        }

        var settings = ReaderSettings.Resolve(store, name => name == "QUILLET_CAMERA" ? environment : null, new ReaderFlags(Camera: flag));

        Assert.Equal(expected, settings.Camera);
    }

    /// <summary>
    /// False stands for a flag that was not given: with 1 stored and the flag false, the result
    /// stays true. So the flag can only turn offline on, as in the last row, where it beats "0".
    /// </summary>
    [Theory]
    [InlineData(0, null, false, false)]
    [InlineData(1, null, false, true)]
    [InlineData(1, "0", false, false)]
    [InlineData(0, "true", false, true)]
    [InlineData(0, "0", true, true)]
    public void Offline_follows_the_same_order(int file, string? environment, bool flag, bool expected)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("Reader.Offline", file);

        var settings = ReaderSettings.Resolve(store, name => name == "QUILLET_OFFLINE" ? environment : null, new ReaderFlags(Offline: flag));

        Assert.Equal(expected, settings.Offline);
    }

    /// <summary>
    /// These flags are inverted: true switches the feature off, so the last row gives false
    /// although file and environment both say 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, true)]
    [InlineData(0, null, false, false)]
    [InlineData(0, "1", false, true)]
    [InlineData(1, "no", false, false)]
    [InlineData(1, "1", true, false)]
    public void Shadows_and_room_light_are_on_unless_the_file_the_environment_or_a_flag_turns_them_off(int? file, string? environment, bool flag, bool expected)
    {
        var store = SettingsStore.InMemory();
        if (file is { } value)
        {
            store.SetInt("Reader.Shadows", value);
            store.SetInt("Reader.RoomLight", value);
        }

        var settings = ReaderSettings.Resolve(store, name => name is "QUILLET_SHADOWS" or "QUILLET_ROOM_LIGHT" ? environment : null, new ReaderFlags(NoShadows: flag, NoRoomLight: flag));

        Assert.Equal((expected, expected), (settings.Shadows, settings.RoomLight));
    }
}
