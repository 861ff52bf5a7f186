/*
 * Checks that a settings store keeps its values in a JSON file and copes with content it cannot
 * use. Each test has its own temporary folder, deleted afterwards. Most write through one store,
 * or place a file by hand, and then open another store on the same path, so that what is read
 * comes from the file and not from memory.
 */
using Quillet.Platform.Logging;
using Quillet.Platform.Settings;

namespace Quillet.Platform.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-settings-").FullName;

    /// <summary>
    /// The "config" folder does not exist at first, so a store has to create it when it saves;
    /// tests that place a file by hand create it themselves.
    /// </summary>
    private string FilePath => Path.Combine(folder, "config", "settings.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_reopening_the_store()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetInt("LanguagePref", 0);
        store.SetString("name", "Asha");

        // Nothing is saved or closed explicitly, so each Set call must already have reached the
        // file. The stored 0 must also win over the default of 7.
        var reopened = SettingsStore.Open(FilePath);

        Assert.Equal(0, reopened.GetInt("LanguagePref", 7));
        Assert.Equal("Asha", reopened.GetString("name"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void A_corrupt_file_is_logged_once_read_as_empty_and_kept_aside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        // Capture begins before the store opens, so an error logged while opening is counted.
        using var log = LogCapture.Begin();

        var store = SettingsStore.Open(FilePath);
        Assert.False(store.HasKey("LanguagePref"));
        store.SetInt("LanguagePref", 1);

        Assert.Single(log.Errors);
        // The old content must outlive the SetInt above, which writes a new file at the original
        // path.
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));
        Assert.Equal(1, SettingsStore.Open(FilePath).GetInt("LanguagePref"));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_the_default()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """{ "LanguagePref": "English", "count": 2.5, "nested": { "a": 1 } }""");

        var store = SettingsStore.Open(FilePath);

        Assert.Equal(1, store.GetInt("LanguagePref", 1));
        // 2.5 is not cut down to 2; a number that is not whole gives the default.
        Assert.Equal(9, store.GetInt("count", 9));
        Assert.False(store.HasKey("nested"));
    }

    [Fact]
    public void Deleting_all_keys_empties_the_file_too()
    {
        var store = SettingsStore.Open(FilePath);
        store.SetInt("a", 1);
        store.SetString("b", "x");

        store.DeleteAll();

        Assert.False(SettingsStore.Open(FilePath).HasKey("a"));
        Assert.False(SettingsStore.Open(FilePath).HasKey("b"));
    }
}
