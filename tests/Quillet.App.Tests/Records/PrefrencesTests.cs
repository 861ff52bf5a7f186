/*
 * Checks how the static Prefrences properties map to integers in the settings store of the current
 * headless world. Each test gets its own world, made with the test instance and unloaded in
 * Dispose, and compares what a property returns with what the store holds. The properties need a
 * loaded world: once it unloads, they throw.
 */
using Quillet.Platform.Headless;
using Quillet.Platform.Settings;
using Quillet.Platform.Storage;

namespace Quillet.App.Tests.Records;

public sealed class PrefrencesTests : IDisposable
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();

    private SettingsStore Store => headless.Settings;

    public void Dispose() => headless.World.Unload();

    [Fact]
    public void A_user_who_never_chose_gets_Hindi()
    {
        Assert.Equal(LangType.Hindi, Prefrences._LanguagePref);
        // Reading the default must not write it, so the key stays absent.
        Assert.False(Store.HasKey(Prefrences.LanguagePref));
    }

    [Theory]
    [InlineData(0, LangType.English)]
    [InlineData(1, LangType.Hindi)]
    [InlineData(2, LangType.Hindi)]
    [InlineData(-1, LangType.Hindi)]
    public void Any_stored_value_but_zero_reads_as_Hindi(int stored, LangType expected)
    {
        Store.SetInt("LanguagePref", stored);

        Assert.Equal(expected, Prefrences._LanguagePref);
    }

    [Theory]
    [InlineData(LangType.English, 0)]
    [InlineData(LangType.Hindi, 1)]
    public void Writing_stores_zero_or_one_even_over_an_odd_value(LangType written, int expected)
    {
        // Starts from 2, which is neither language's value, to show that a write replaces it.
        Store.SetInt("LanguagePref", 2);

        Prefrences._LanguagePref = written;

        // The fallback -5 is never written, so getting it would mean the key is missing.
        Assert.Equal(expected, Store.GetInt("LanguagePref", -5));
        Assert.Equal(written, Prefrences._LanguagePref);
    }

    [Fact]
    public async Task A_world_built_beside_this_one_keeps_its_own_preferences()
    {
        // The task has its own flow of execution, so the world created inside becomes the current
        // one there only. After the await, the preferences answer from this test's store again.
        await Task.Run(() =>
        {
            var other = HeadlessWorld.Create();
            Prefrences._LanguagePref = LangType.English;
            Assert.Equal(0, other.Settings.GetInt(Prefrences.LanguagePref, -1));
            other.World.Unload();
        });

        Assert.False(Store.HasKey(Prefrences.LanguagePref));
        Assert.Equal(LangType.Hindi, Prefrences._LanguagePref);
    }

    [Fact]
    public void A_headless_world_keeps_its_settings_in_memory_and_leaves_the_user_file_alone()
    {
        var userFile = new FileInfo(UserFolders.FromEnvironment().SettingsFile);
        // The user may have no settings file. Length throws for a missing file, so each value is
        // read only if the file exists.
        var before = (userFile.Exists, userFile.Exists ? userFile.LastWriteTimeUtc : default, userFile.Exists ? userFile.Length : 0);

        Prefrences._LanguagePref = LangType.English;
        Prefrences._CaptionsPref = false;

        Assert.Null(Store.FilePath);
        Assert.Equal(0, Store.GetInt(Prefrences.CaptionsPref, -1));
        // FileInfo keeps the state it read earlier; without Refresh the comparison would hold even
        // if the file had changed.
        userFile.Refresh();
        Assert.Equal(before, (userFile.Exists, userFile.Exists ? userFile.LastWriteTimeUtc : default, userFile.Exists ? userFile.Length : 0));
    }

    [Fact]
    public void Once_the_world_unloads_the_preferences_belong_to_no_store()
    {
        // Dispose unloads the same world once more after this test, so Unload has to accept a
        // second call.
        headless.World.Unload();

        var fault = Assert.Throws<InvalidOperationException>(() => Prefrences._LanguagePref);
        Assert.Contains("settings store", fault.Message, StringComparison.Ordinal);
    }
}
